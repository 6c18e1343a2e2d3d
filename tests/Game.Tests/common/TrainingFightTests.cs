/*
 * Checks the training dummy's options from name to effect. Reflection compares the option keys
 * with the settings fields, refused keys and values are checked by their exception text, and a
 * stepped session shows the idle option moving team B's fighter. An option travels from
 * TrainingDummyOptions through FightSettings into the config that FightSetup creates.
 */
using System.Reflection;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

/// <summary>Practice fights against the training dummy, set up as <c>fight --mode training --dummy KEY=VALUE</c> sets them up.</summary>
public class TrainingFightTests
{
    [Fact]
    public void Every_dummy_option_is_a_settings_field_of_the_same_name_and_type_and_reaches_the_settings()
    {
        var options = new TrainingDummyOptions();
        // Set gets the value in lower case while the last loop compares the listed spelling, so
        // values must be parsed without regard to case.
        foreach (var key in TrainingDummyOptions.Keys)
        {
            var field = typeof(RuntimeConfig).GetField(key, BindingFlags.Public | BindingFlags.Instance);
            Assert.NotNull(field);
            Assert.Equal(typeof(TrainingDummyOptions).GetField(key)!.FieldType, field.FieldType);
            // The last value of each enumeration, so no option keeps its default by chance.
            options.Set(key, TrainingDummyOptions.ValuesOf(key)![^1].ToLowerInvariant());
        }
        // Keeps both loops from passing on an empty key list; adding an option means raising this
        // number.
        Assert.Equal(7, TrainingDummyOptions.Keys.Count);

        var config = FightSetup.CreateConfig(Roster.Content, new FightSettings { Mode = BFE_Enum_GameMode.Training, Dummy = options });

        foreach (var key in TrainingDummyOptions.Keys)
            Assert.Equal(TrainingDummyOptions.ValuesOf(key)![^1], typeof(RuntimeConfig).GetField(key)!.GetValue(config)!.ToString());
    }

    /// <summary>
    /// Keys, unlike values, must match in case, and a number is refused even where it could stand
    /// for an enumeration member.
    /// </summary>
    [Theory]
    [InlineData("dummy_idle", "WalkLeft", "no training dummy option \"dummy_idle\"")]
    [InlineData("Dummy_Idle_Behavior", "WalkLeft", "no training dummy option")]
    [InlineData("dummy_idle_behavior", "Fly", "dummy_idle_behavior has no value \"Fly\" (values: None, WalkLeft, WalkRight, JumpLeft, JumpStraight, JumpRight)")]
    [InlineData("dummy_health_option", "1", "has no value \"1\"")]
    [InlineData("dummy_health_option", "", "has no value \"\"")]
    public void An_unknown_option_or_value_is_refused_with_what_is_known(string key, string value, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new TrainingDummyOptions().Set(key, value));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("WalkLeft", -1)]
    [InlineData("WalkRight", 1)]
    [InlineData("None", 0)]
    public unsafe void The_dummy_walks_as_its_idle_option_says_while_the_player_stands(string idle, int direction)
    {
        var settings = new FightSettings { Mode = BFE_Enum_GameMode.Training };
        settings.Dummy.Set("dummy_idle_behavior", idle);
        using var session = FightSetup.CreateSession(Roster.Content, settings, record: false);

        // Looks the fighter up afresh on each call, so no entity pointer is kept across steps.
        FP Dummy() => ((Frame)session.FrameCurrent).GetBFE_CharacterEntity(((Frame)session.FrameCurrent).Global->team_B_character_ref)->Transform2D.Position.X;
        for (int i = 0; i < 120; i++) session.Step();
        var g = ((Frame)session.FrameCurrent!).Global;
        Assert.Equal(BFE_Enum_GameProgress.PLAY, g->Game_Progress);
        FP before = Dummy();
        for (int i = 0; i < 60; i++) session.Step();

        // Only the sign counts, so walking speed may change, but None demands a displacement of
        // exactly zero.
        Assert.Equal(direction, FP.Sign(Dummy() - before));
    }
}
