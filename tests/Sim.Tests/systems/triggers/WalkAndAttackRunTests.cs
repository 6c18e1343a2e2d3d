/*
 * Plays 17 ticks of a two-player simulation on hand-built assets and compares the team A fighter's
 * move name and horizontal speed after each tick with a fixed table. FixtureCharacter builds the
 * moves and the trigger records that link them, and returns a frozen asset database for the frame.
 * For each tick the test refills one shared input buffer, resets the frame, simulates, and only
 * then reads the fighter's state. RoundRunning heads the system list and supplies the round's
 * globals.
 */
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim.Tests.Systems.Triggers;

/// <summary>
/// A headless run of the whole tick schedule with a fixture character whose idle, walk and attack
/// moves are chained by trigger records: holding forward walks, letting go stops, a tap attacks.
/// </summary>
public unsafe class WalkAndAttackRunTests
{
    private const string CharacterGuid = "5d0c2a57-3f41-4b0e-9a7e-0c51f2b8a001";

    /// <summary>Stands in for the match flow: keeps the round running and playable.</summary>
    private sealed class RoundRunning : SystemBase<Frame>
    {
        /// <summary>
        /// Writes the three globals again at every update, so a value that another system puts
        /// there lasts only until the next one.
        /// </summary>
        public override void Update(Frame f)
        {
            f.Global->Game_Time = 99;
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            f.Global->Game_Progress_Playable = true;
        }
    }

    private static AssetDB FixtureCharacter()
    {
        var db = new AssetDB();
        int next = 0;
        // Numbers the assets in the order they are added, as twelve hex digits: the first GUID
        // ends in 000000000001, the eleventh in 00000000000b. Link reads the GUID, so an asset has
        // to pass through here before anything links to it.
        T Add<T>(T asset) where T : AssetObject
        {
            asset.Guid = $"5d0c2a57-0000-4000-8000-{++next:x12}";
            db.Add(asset);
            return asset;
        }
        TLink Link<TLink>(AssetObject a) where TLink : struct, IAssetLink<TLink> => TLink.Create(a.Guid, db);

        var forward = Add(new BFE_Condition_Input { require_movement_input = BFE_Enum_MovementInput.Forward, require_movement_input_state = BFE_Enum_InputState.Pressed });
        var noForward = Add(new BFE_Condition_Input { require_movement_input = BFE_Enum_MovementInput.Forward, require_movement_input_state = BFE_Enum_InputState.Not_Touched });
        var tap = Add(new BFE_Condition_Input { require_attack_input = BFE_Enum_AttackInput.Tap, require_attack_input_state = BFE_Enum_InputState.Pressed });

        var idle = Add(new BFE_MoveData { move_name = "Idle", move_duration = 60, treat_as_idle = true });
        var walk = Add(new BFE_MoveData { move_name = "Walk_Forward", move_duration = 30 });
        var punch = Add(new BFE_MoveData { move_name = "Punch", move_duration = 20 });
        // Points the walk's follow-up at the Walk_Forward slot, which the move list below fills
        // with this same walk, so the move names itself as its successor.
        walk.move_next.change_to_default_move = BFE_Enum_Move_Index.Walk_Forward;

        // A null speed leaves movement_change unset, whereas 0 is a real override that stops the
        // fighter. Frames 0 to 59 span the whole 60-frame idle and more than the 30-frame walk, so
        // the condition alone decides when a record applies.
        BFE_MoveFrameData_TriggerFrame Chain(BFE_Condition condition, BFE_MoveData to, int? speed = null, bool resetInput = false)
        {
            var r = new BFE_MoveFrameData_TriggerFrame { frame_begin = 0, frame_end = 59, conditions = Link<BFE_ConditionLink>(condition) };
            var reaction = r.trigger_reaction;
            reaction.move_chain_change = true;
            reaction.move_chain_change_reaction.change_to_default_move = BFE_Enum_Move_Index.Custom;
            reaction.move_chain_change_reaction.change_to_custom_move = Link<BFE_MoveDataLink>(to);
            reaction.move_chain_change_reaction.reset_input_buffer = resetInput;
            if (speed is int x)
            {
                reaction.movement_change = true;
                reaction.movement_change_reaction.set_speed_x = BFE_Enum_SetNumberMethod.Override;
                reaction.movement_change_reaction.speed_x = x;
            }
            return Add(r);
        }

        foreach (var record in new[] { Chain(forward, walk, speed: 3), Chain(tap, punch, resetInput: true) })
            idle.move_frame_data.Add(Link<BFE_MoveFrameDataLink>(record));
        foreach (var record in new[] { Chain(noForward, idle, speed: 0), Chain(tap, punch, resetInput: true) })
            walk.move_frame_data.Add(Link<BFE_MoveFrameDataLink>(record));

        // Bypasses Add because the players' settings refer to the character by the fixed
        // CharacterGuid, not by a running number.
        var character = new BFE_CharacterData { Guid = CharacterGuid, HP_Max = 1000, SP_Max = 100 };
        db.Add(character);
        // The list is indexed by the enum's value, so every slot up to and including Activation
        // gets an entry. Punch has no slot and is reached only through the Custom link of a tap
        // record.
        for (int i = 0; i <= (int)BFE_Enum_Move_Index.Activation; i++)
            character.character_move_list.Add(Link<BFE_MoveDataLink>(i == (int)BFE_Enum_Move_Index.Walk_Forward ? walk : idle));
        db.Freeze();
        return db;
    }

    [Fact]
    public void ScriptedInputs_WalkTheFighter_StopIt_AndStartTheAttack_OnTheStatedTicks()
    {
        var config = new RuntimeConfig { Seed = 3, bfe_game_mode = BFE_Enum_GameMode.BF, statium_width = 20, distance_max = 30 };
        SystemBase[] systems = [new RoundRunning(), .. SystemSetup.CreateSystems(config)];
        var simulator = new Simulator(systems);
        using var frame = new Frame(systems, new SessionConfig { PlayerCount = 2 }, config, FP._1 / 60, 60, null, FixtureCharacter());
        // Capturing starts before the simulator does, so the check for logged exceptions covers
        // start-up too.
        using var log = Log.Capture();
        simulator.Start(frame, 0);

        // Tick 1: both players' settings arrive. Forward (Right, facing right) is held on ticks
        // 5 to 10, the tap on tick 14.
        var inputs = new TickInputs(2, Input.SIZE);
        var seen = new List<(string? Move, int Speed)>();
        EntityRefBFE_CharacterEntity fighter = default;
        (BFE_Enum_AttackInput, BFE_Enum_AttackInput) releaseOfTheTap = default;
        // One entry is added to seen per tick, so tick n is at index n - 1 and the loop's end must
        // match the 17 expected rows.
        for (int tick = 1; tick <= 17; tick++)
        {
            // The buffer is reused, so without clearing it a button set on one tick would stay
            // down on the following ones.
            inputs.Clear();
            if (tick == 1)
                for (int p = 0; p < 2; p++)
                {
                    var player = new RuntimePlayer
                    {
                        Type = BFE_Enum_CharacterType.Player_Character,
                        Team = (BFE_Enum_CharacterTeam)p,
                        Character_Data = new BFE_CharacterDataLink(CharacterGuid),
                    };
                    // The payload is the serialized player followed by four bytes holding p + 1: 1
                    // for the first player, 2 for the second.
                    inputs.SetPlayerData(p, [.. RuntimePlayer.ToByteArray(player), .. BitConverter.GetBytes(p + 1)]);
                }
            if (tick is >= 5 and <= 10) inputs.Input<Input>(0).Right._frameDown = 1;
            if (tick == 14) inputs.Input<Input>(0).Tap._frameDown = 1;

            frame.Reset();
            simulator.Simulate(frame, tick, true, inputs);

            // The reference is read after tick 1 has been simulated, because the player settings
            // only arrive with that tick.
            if (tick == 1) fighter = frame.Global->team_A_character_ref;
            var c = frame.GetBFE_CharacterEntity(fighter);
            var move = frame.GetBFE_MoveEntity(c->Current_Move);
            // A move without an asset is recorded as a null name, which fails the comparison below
            // instead of throwing here.
            seen.Add((frame.FindAsset(move->Move_Data)?.move_name, c->BFE_CharacterMovement.Speed.X.AsInt));
            // Tick 15 is the first without the tap, so the buffer then shows how its release was
            // handled.
            if (tick == 15) releaseOfTheTap = (c->BFE_InputBuffer.Final_Attack, c->BFE_InputBuffer.Final_Input_Override);
        }

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
        (string, int)[] expected =
        [
            ("Idle", 0), ("Idle", 0), ("Idle", 0), ("Idle", 0),
            // Forward pressed on tick 5: the walk starts the same tick, at walking speed.
            ("Walk_Forward", 3), ("Walk_Forward", 3), ("Walk_Forward", 3), ("Walk_Forward", 3), ("Walk_Forward", 3), ("Walk_Forward", 3),
            // Tick 11 still reports forward (its release); from tick 12 nothing is held and the walk stops.
            ("Walk_Forward", 3), ("Idle", 0), ("Idle", 0),
            // The tap of tick 14 starts the attack; its release is swallowed.
            ("Punch", 0), ("Punch", 0), ("Punch", 0), ("Punch", 0),
        ];
        Assert.Equal(expected, seen.Select(s => (s.Move!, s.Speed)));
        Assert.Equal((BFE_Enum_AttackInput.Release, BFE_Enum_AttackInput.Tap), releaseOfTheTap);
    }
}
