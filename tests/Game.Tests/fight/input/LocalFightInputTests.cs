/*
 * Sets key and pad states on the engine's input, steps the offline fight and reads what arrived in
 * the simulation frame, as button states or as the fighter's position. Devices hold their state
 * until it is set again, so a test clears the keys before it tries a pad. Who plays the second
 * side is chosen when the fight is built, and that decides whether the second key block and the
 * second pad count.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Input;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.Input;

/// <summary>Keys and pads reported to the engine reach the window fight's frames through the input mapper.</summary>
public unsafe class LocalFightInputTests
{
    /// <summary>
    /// Drops the loader's message; a roster that fails to load comes back as null.
    /// </summary>
    private static FightRoster Roster() => FightRoster.TryLoad(Repository.Content, out _)!;

    /// <summary>
    /// Searches the frame's fighters for the one the player owns and throws if there is none, so a
    /// missing fighter is not mistaken for one at position 0.
    /// </summary>
    private static float X(Frame frame, int player)
    {
        var it = frame.GetAllBFE_CharacterEntities(false);
        while (it.Next())
            if (it.Current->Player == (PlayerRef)player) return it.Current->Transform2D.Position.X.AsFloat;
        throw new InvalidOperationException($"no fighter of player {player}");
    }

    /// <summary>
    /// Replaces the whole state of the slot: the pad is connected, and whatever is not passed is
    /// released or centred.
    /// </summary>
    private static void Pad(FightSceneLoop fight, int slot, PadButtons buttons = PadButtons.None, float stickX = 0f) =>
        fight.Loop.Input.SetPad(slot, new PadState(true, buttons, new Vector2(stickX, 0f), Vector2.Zero, 0f, 0f));

    // Steps until the round's intro is over and the players have control.
    private static void UntilPlayable(FightSceneLoop fight)
    {
        // At most 1,200 steps; the assert then tells a finished intro from a wait that ran out.
        for (var i = 0; i < 1200 && !fight.Frame.Global->Game_Progress_Playable; i++) fight.Step(1);
        Assert.True(fight.Frame.Global->Game_Progress_Playable);
    }

    [Fact]
    public void Player_one_walks_on_the_keyboard_and_on_a_pad()
    {
        // Starts before the fight is built, so errors logged while it loads are caught too.
        using var log = Log.Capture();
        using var fight = new FightSceneLoop(Roster());
        UntilPlayable(fight);
        var start = X(fight.Frame, 0);

        fight.Loop.Input.SetKeys([Key.D]);
        fight.Step(40);
        Assert.True(fight.Frame.GetPlayerInput(0)->Right.IsDown);
        // Where the first walk ended, which is the starting point for the walk back on the pad.
        var walked = X(fight.Frame, 0);
        Assert.True(walked > start + 0.5f, $"walked from {start} to {walked}");

        // With D still down, the pad would not be the only device moving the fighter.
        fight.Loop.Input.SetKeys([]);
        Pad(fight, 0, stickX: -1f);
        fight.Step(40);
        Assert.True(fight.Frame.GetPlayerInput(0)->Left.IsDown);
        Assert.False(fight.Frame.GetPlayerInput(0)->Right.IsDown);
        Assert.True(X(fight.Frame, 0) < walked - 0.5f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Two_local_players_each_play_on_their_own_key_block_or_pad()
    {
        using var fight = new FightSceneLoop(Roster(), opponent: Opponent.LocalPlayer);
        Assert.True(LocalInput._is_P2_enabled);
        fight.Step(30);

        fight.Loop.Input.SetKeys([Key.D, Key.NumPad1]); // player 1 walks, player 2 uses skill A
        fight.Step(2);
        var p1 = fight.Frame.GetPlayerInput(0);
        var p2 = fight.Frame.GetPlayerInput(1);
        Assert.True(p1->Right.IsDown && !p1->Skill_Btn_A.IsDown);
        Assert.True(p2->Skill_Btn_A.IsDown && !p2->Right.IsDown);

        // Two pads: the first is player 1's, the second player 2's.
        fight.Loop.Input.SetKeys([]);
        // The first pad is connected but idle, so that the second pad falls to player 2 and player
        // 1 must stay still.
        Pad(fight, 0);
        Pad(fight, 1, PadButtons.DPadRight | PadButtons.X);
        fight.Step(2);
        // Fetched again, because the earlier pointers belong to the frame before these steps.
        p1 = fight.Frame.GetPlayerInput(0);
        p2 = fight.Frame.GetPlayerInput(1);
        Assert.False(p1->Right.IsDown || p1->Swipe_Left.IsDown);
        Assert.True(p2->Right.IsDown && p2->Swipe_Left.IsDown);
    }

    [Fact]
    public void Against_the_computer_the_second_key_block_does_nothing()
    {
        using var fight = new FightSceneLoop(Roster());
        Assert.False(LocalInput._is_P2_enabled);
        // Player 2's walk and skill A keys: they must not reach player 1 either when no second
        // local player is there.
        fight.Loop.Input.SetKeys([Key.Right, Key.NumPad1]);
        fight.Step(3);
        var p1 = fight.Frame.GetPlayerInput(0);
        Assert.False(p1->Right.IsDown || p1->Skill_Btn_A.IsDown);
    }
}
