/*
 * Checks how a match is set up from the payloads that players send: starting globals, fighters,
 * health and stocks by game mode, movesets, buffs and freeze exceptions for new characters. A
 * typical test builds a fixture from a FightContent, hands over a RuntimePlayer with Send, runs
 * Tick and then reads the fighter, the stored player data or the log. A payload takes effect in
 * the Tick after Send, and the set-up completes once both teams have a fighter. Extra assets go
 * into the content before the fixture is built from it.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Setup;

public sealed unsafe class SetupTests
{
    private const BFE_Enum_CharacterTeam A = BFE_Enum_CharacterTeam.Team_A;
    private const BFE_Enum_CharacterTeam B = BFE_Enum_CharacterTeam.Team_B;

    [Fact]
    public void OnInit_GivesTheGlobalsTheirStartingValues()
    {
        using var fight = new FightFixture(new FightContent());
        // No Tick call has been made yet, so these values come from building the fixture and not
        // from a payload.
        var g = fight.Frame.Global;
        Assert.Equal((-22, 22, 20), (g->Stadium_Left.AsInt, g->Stadium_Right.AsInt, g->Distance_Max.AsInt));
        Assert.Equal((16, 150, 1, 0), (g->Input_Sensitivity, g->Guard_Break_Amount.AsInt, g->Game_Progress_Round, g->Game_Progress_Counter));
        Assert.Equal((BFE_Enum_GameProgress.SYNCING, false, false), (g->Game_Progress, g->Game_Progress_Playable, g->Game_Setup_Completed));
        Assert.Equal((BFE_Enum_FreezeExceptionTarget.None, BFE_Enum_CharacterTeam.Spectator), (g->Freeze_Exception_Target, g->Freeze_Starter_Team));
    }

    [Fact]
    public void SetUp_CompletesInTheTickTheSecondTeamArrives_WithFightersAtTheirStarts()
    {
        var content = new FightContent();
        using var fight = new FightFixture(content);
        var a = FightFixture.Fighter(A, content.Character);
        // The start value is an offset and not a position: -1 puts the fighter at X -7, which fits
        // a team A place of -6. Team B, with no offset set here, stands at 6.
        a.StartXPosition = -1;
        a.StartZPosition = 2;
        fight.Send(0, a);
        fight.Tick();

        var fa = fight.FighterOf(0);
        Assert.True(fa != null);
        Assert.False(fight.Frame.Global->Game_Setup_Completed);
        Assert.Equal((-7, 0, 2), (fa->Transform2D.Position.X.AsInt, fa->Transform2D.Position.Y.AsInt, fa->BFE_CharacterMovement.Z_Position.AsInt));
        Assert.Equal(BFE_Enum_CharacterBodyOrientation.Facing_Right, fa->BFE_CharacterVortex.Body_Orientation);
        Assert.Equal(fa->EntityRef, fight.Frame.Global->team_A_character_ref);

        // A tick without a payload shows that the set-up waits for team B and does not complete
        // with time.
        fight.Tick();
        Assert.False(fight.Frame.Global->Game_Setup_Completed);

        fight.Send(1, FightFixture.Fighter(B, content.Character, BFE_Enum_CharacterType.AI_Character));
        fight.Tick();
        Assert.True(fight.Frame.Global->Game_Setup_Completed);
        var fb = fight.FighterOf(1);
        Assert.Equal((6, BFE_Enum_CharacterBodyOrientation.Facing_Left), (fb->Transform2D.Position.X.AsInt, fb->BFE_CharacterVortex.Body_Orientation));
        Assert.Equal(fb->EntityRef, fight.Frame.Global->team_B_character_ref);

        // The fighter as the factory makes it.
        Assert.Equal(BFE_Enum_CharacterType.AI_Character, fb->Character_Type);
        Assert.Equal((1000, 1000, 1000, 150), (fb->BFE_CharacterMeter.HP_Max.AsInt, fb->BFE_CharacterMeter.HP_Solid.AsInt,
            fb->BFE_CharacterMeter.HP_Recoverable.AsInt, fb->BFE_CharacterMeter.HP_GuardBreakAmount.AsInt));
        Assert.Equal((FP._0_05, FP._0_10, 100), (fb->BFE_CharacterMeter.HP_Regen, fb->BFE_CharacterMeter.SP_Regen, fb->BFE_CharacterMeter.SP_Max.AsInt));
        // Maximum stock, maximum cooldown, then the current stock and cooldown: the skill can hold
        // 2 but starts with none here.
        Assert.Equal((2, 20, 0, 0), (fb->BFE_CharacterMeter.Skill_2.Stock_Max, fb->BFE_CharacterMeter.Skill_2.CD_Max.AsInt, fb->BFE_CharacterMeter.Skill_2.Stock, fb->BFE_CharacterMeter.Skill_2.CD.AsInt));
        Assert.Equal((-1, 0, -1), (fb->BFE_CharacterAI.current_AI_sequence_index, fb->BFE_CharacterAI.current_AI_input_index, fb->BFE_CharacterAI.current_AI_strategy_index));
        Assert.Equal(1, (int)fb->Player);
        Assert.Same(content.MoveAt(BFE_Enum_Move_Index.Idle), fight.MoveDataOf(fb));
        // The fighter was made in the third tick, so its move starts on frame 3 and has not
        // advanced yet.
        Assert.Equal((0, 3), (fight.MoveOf(fb)->Local_Frame, fight.MoveOf(fb)->Start_On_Frame));
    }

    /// <summary>
    /// Builds one payload for each way of being unusable. The asset cases are an id that nothing
    /// has, no id, an existing asset of another type, and a character that exists but has no moves;
    /// 9 and 7 are cast from outside their enumerations. The case without moves adds its character
    /// to the content, so this has to be called before the fixture is built.
    /// </summary>
    private static RuntimePlayer BadPayload(string why, FightContent c) => why switch
    {
        "missing asset" => new RuntimePlayer { Team = B, Character_Data = new BFE_CharacterDataLink("00000000-0000-4000-8000-0000deadbeef") },
        "no asset named" => new RuntimePlayer { Team = B },
        "team outside the enumeration" => FightFixture.Fighter((BFE_Enum_CharacterTeam)9, c.Character),
        "type outside the enumeration" => FightFixture.Fighter(B, c.Character, (BFE_Enum_CharacterType)7),
        "a move named as the character" => new RuntimePlayer { Team = B, Character_Data = new BFE_CharacterDataLink(c.MoveAt(0).Guid) },
        "a character without moves" => new RuntimePlayer { Team = B, Character_Data = FightContent.Link(c.Add(new BFE_CharacterData { HP_Max = 5 })) },
        _ => throw new ArgumentException(why),
    };

    [Theory]
    [InlineData("missing asset")]
    [InlineData("no asset named")]
    [InlineData("team outside the enumeration")]
    [InlineData("type outside the enumeration")]
    [InlineData("a move named as the character")]
    [InlineData("a character without moves")]
    public void UnusablePayload_IsLoggedAndIgnored_AndDoesNotCompleteTheSetUp(string why)
    {
        var content = new FightContent();
        var bad = BadPayload(why, content);
        using var fight = new FightFixture(content);
        using var log = Log.Capture();
        // The good and the bad payload go into the same tick, so the test also shows that refusing
        // one player leaves the other's fighter in place.
        fight.Send(0, FightFixture.Fighter(A, content.Character));
        fight.Send(1, bad);
        fight.Tick();

        Assert.True(fight.FighterOf(1) == null, why);
        Assert.Equal(1, fight.Count(BFE_Enum_CharacterType.Player_Character) + fight.Count(BFE_Enum_CharacterType.AI_Character));
        Assert.False(fight.Frame.Global->Game_Setup_Completed);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ignored"));
        // The payload has to be refused by a check that warns; an exception entry would mean that
        // a system threw on it.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);

        // A refused payload does not use up the player's place: a good one from the same player
        // completes the set-up.
        fight.Send(1, FightFixture.Fighter(B, content.Character));
        fight.Tick();
        Assert.True(fight.Frame.Global->Game_Setup_Completed);
    }

    [Fact]
    public void SecondPayloadForAPlayer_MakesNoSecondFighter_AndLaterPayloadsNothing()
    {
        var content = new FightContent();
        using var fight = new FightFixture(content);
        using var log = Log.Capture();
        fight.Send(0, FightFixture.Fighter(A, content.Character));
        fight.Tick();
        fight.Send(0, FightFixture.Fighter(A, content.Character));
        fight.Tick();
        Assert.Equal(1, fight.Count(BFE_Enum_CharacterType.Player_Character));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("already has a fighter"));

        fight.Send(1, FightFixture.Fighter(B, content.Character));
        fight.Tick();
        // Once the set-up is complete, further payloads change nothing for either player, not even
        // one that asks for the other team.
        fight.Send(1, FightFixture.Fighter(B, content.Character));
        fight.Send(0, FightFixture.Fighter(B, content.Character));
        fight.Tick();
        Assert.Equal(2, fight.Count(BFE_Enum_CharacterType.Player_Character));
    }

    // mode, carried life -> health; stocks of skills 1..3 and special
    [Theory]
    [InlineData(BFE_Enum_GameMode.Survival, 0, 1000, new[] { 3, 1, 0, 2 })]
    [InlineData(BFE_Enum_GameMode.Survival, 350, 350, new[] { 3, 1, 0, 2 })]
    [InlineData(BFE_Enum_GameMode.BF, 350, 1000, new[] { 4, 2, 1, 0 })]
    [InlineData(BFE_Enum_GameMode.Training, 350, 1000, new[] { 0, 0, 0, 0 })]
    public void GameMode_SetsHealthAndStocks(BFE_Enum_GameMode mode, int life, int health, int[] stocks)
    {
        // Survival takes over what the player carries: stocks 3, 1, 0 and 2, general stock 5, SP
        // 40 and the life, where 0 means the full 1000. BF ignores the carried values and fills
        // the stocks to the character's maximum, 4, 2, 1 and 0. Training ignores them too and
        // leaves the stocks at 0.
        var content = new FightContent();
        using var fight = new FightFixture(content, mode);
        var p = FightFixture.Fighter(A, content.Character);
        p.Remaining_Life = life;
        (p.Remaingin_SkillA_stock, p.Remaingin_SkillB_stock, p.Remaingin_SkillC_stock, p.Remaingin_Spec_stock, p.Remaining_General_stock) = (3, 1, 0, 2, 5);
        p.Remaining_SP = 40;
        fight.Send(0, p);
        fight.Tick();

        ref var m = ref fight.FighterOf(0)->BFE_CharacterMeter;
        Assert.Equal((health, health), (m.HP_Recoverable.AsInt, m.HP_Solid.AsInt));
        Assert.Equal(stocks, new[] { m.Skill_1.Stock, m.Skill_2.Stock, m.Skill_3.Stock, m.Skill_Spec.Stock });
        bool survival = mode == BFE_Enum_GameMode.Survival;
        Assert.Equal((survival ? 5 : 0, survival ? 40 : 0), (m.Skill_General.Stock, m.SP.AsInt));
    }

    // sent descriptor -> the player's moveset list
    [Theory]
    [InlineData(null, "SU|SD|END", false)]
    [InlineData("", "SU|SD|END", false)]
    [InlineData("   ", "SU|SD|END", false)]
    [InlineData("SF/SB1/END", "SF|SB1|END", false)]
    [InlineData("SF//END/", "SF|END", true)]
    public void Moveset_FromTheSettingOrTheCharactersDefault(string? sent, string expected, bool warned)
    {
        // A null, empty or blank setting falls back to the character's default. A sent one is
        // split at the slashes: SF//END/ gives SF, an empty item, END and another empty item, and
        // the empty ones are dropped with a warning.
        var content = new FightContent();
        using var fight = new FightFixture(content);
        using var log = Log.Capture();
        var p = FightFixture.Fighter(A, content.Character);
        p.Moveset_Setting = sent;
        fight.Send(0, p);
        fight.Tick();

        var stored = fight.Frame.GetPlayerData(0)!;
        Assert.Equal(expected, string.Join("|", stored.Moveset_List));
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning));
        // After a fallback the default descriptor is also written to the stored setting, so that
        // setting and list agree.
        if (string.IsNullOrWhiteSpace(sent)) Assert.Equal("SU/SD/END", stored.Moveset_Setting);
    }

    [Fact]
    public void Buffs_AppliedInItemOrder_DamageBuffsKept_AndMalformedItemsSkippedOneByOne()
    {
        var content = new FightContent();
        using var fight = new FightFixture(content, BFE_Enum_GameMode.BF);
        using var log = Log.Capture();
        var p = FightFixture.Fighter(A, content.Character);
        // Two items are malformed, the empty one inside the double slash and bogus. Those after
        // them must still take effect, which is why valid items stand on both sides.
        p.Buff_Setting = "Max_HP:200/Max_HP:100/AttackDamage:Skills=+5//bogus/DamageTaken:Hit=-3/AttackProp:SF=FHGB/AddSkill:EX2/Max_Stock:SkillA=1";
        fight.Send(0, p);
        fight.Tick();

        var c = fight.FighterOf(0);
        var stored = fight.Frame.GetPlayerData(0)!;
        // Buffs of the same type add up, 1000 + 200 + 100 = 1300, and solid health is filled to
        // the raised maximum.
        Assert.Equal((1300, 1300), (c->BFE_CharacterMeter.HP_Max.AsInt, c->BFE_CharacterMeter.HP_Solid.AsInt));
        // The maximum and skill buffs are spent during set-up, so the list holds just the damage
        // buffs, in item order.
        Assert.Equal([BFE_BuffData.BFE_BuffType.AttackDamage, BFE_BuffData.BFE_BuffType.DamageTaken], stored.Buff_List.Select(b => b.type));
        Assert.All(stored.Buff_List, b => Assert.Equal(c->EntityRef, b.owner));
        Assert.Equal(["EX2"], stored.Moveset_List); // the added name replaces the default descriptor
        Assert.Equal((5, 5), (c->BFE_CharacterMeter.Skill_1.Stock_Max, c->BFE_CharacterMeter.Skill_1.Stock)); // buffs come before the BF stock fill
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AddSkill_AppendsToTheSentDescriptor()
    {
        var content = new FightContent();
        using var fight = new FightFixture(content);
        var p = FightFixture.Fighter(A, content.Character);
        p.Moveset_Setting = "SU/END";
        p.Buff_Setting = "AddSkill:Super2";
        fight.Send(0, p);
        fight.Tick();

        // The added name goes after END, at the very end of the list, because here a descriptor
        // was sent for it to join.
        Assert.Equal(["SU", "END", "Super2"], fight.Frame.GetPlayerData(0)!.Moveset_List);
    }

    [Fact]
    public void CharacterMadeDuringAFutureTeamFreeze_JoinsTheException()
    {
        var content = new FightContent();
        var bulletData = content.NewCharacter("Fly");
        using var fight = new FightFixture(content);
        fight.Send(0, FightFixture.Fighter(A, content.Character));
        fight.Send(1, FightFixture.Fighter(B, content.Character));
        fight.Tick();

        // Both start as the opposite of what is expected, so the test fails if the callback does
        // not run.
        bool ownTeam = false, otherTeam = true;
        fight.Tick(after: f =>
        {
            // Team_Future extends the exception to characters made while the freeze runs, if they
            // belong to the starter's team. SetFreeze has to come before the creations, and
            // Freeze_Except is read straight from the new character, so creation itself must set
            // it.
            BFE_GameSystem_Helper.SetFreeze(f, fight.FighterOf(0), 30, BFE_Enum_FreezeExceptionTarget.Team_Future);
            ownTeam = BFE_GameSystem_Helper.CreateCharacter(f, default, BFE_Enum_CharacterType.Scene_Object, A, FightContent.Link(bulletData))->Freeze_Except;
            otherTeam = BFE_GameSystem_Helper.CreateCharacter(f, default, BFE_Enum_CharacterType.Scene_Object, B, FightContent.Link(bulletData))->Freeze_Except;
        });

        Assert.True(ownTeam);
        Assert.False(otherTeam);
    }
}
