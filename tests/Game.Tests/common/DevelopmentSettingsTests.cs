/*
 * Loads development switches from a file in a temporary loop's data folder together with
 * command-line names, then checks which are on, how many warnings were logged and whether the file
 * was renamed with a .bad ending. A second test loads names alone and checks the role
 * Ostrel_Integrator takes from them, which depends on the loop being current and the settings
 * being loaded before Ensure is called.
 */
using Brackenfall.Engine;
using Brackenfall.Tests.Support;

namespace Brackenfall.Game.Tests.Common;

/// <summary>The development settings from the data folder's file and the command line, and what a bad file does.</summary>
public sealed class DevelopmentSettingsTests
{
    /// <summary>
    /// Expected names follow the order of the array in the test, separated by spaces. Turning on
    /// tournament_station brings station with it, and a name given on the command line wins over a
    /// false in the file.
    /// </summary>
    public static TheoryData<string?, string[], string, int> Cases => new()
    {
        // file text (null: no file), --dev names, switches on afterwards, warnings
        { null, [], "", 0 },
        { null, ["console"], "console", 0 },
        { """{ "station": true }""", [], "station", 0 },
        { """{ "tournament_station": true }""", [], "station tournament_station", 0 },
        { """{ "station": false }""", ["station"], "station", 0 },
        { """{ "translation_build": true }""", [], "translation_build", 0 },
        { """{ "console": true, "godmode": true }""", [], "console", 1 },
        { """{ "console": "yes" }""", [], "", 1 },
        { """{ "console": true, "console": false }""", [], "", 1 },
        { "not json", ["phone"], "phone", 1 },
        { "[true]", [], "", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_file_and_the_names_turn_switches_on_and_a_bad_file_is_set_aside(string? file, string[] names, string on, int warnings)
    {
        using var t = new TestLoop();
        Directory.CreateDirectory(t.DataDirectory);
        string path = Path.Combine(t.DataDirectory, DevelopmentSettings.FileName);
        if (file != null) File.WriteAllText(path, file);
        // Capturing starts before Load, since the warnings counted below are logged while it runs.
        using var log = Log.Capture();
        var settings = DevelopmentSettings.Load(t.Loop, names);
        var shown = new[] { ("console", settings.console), ("station", settings.station), ("phone", settings.phone), ("tournament_station", settings.tournament_station),
            ("translation_build", settings.translation_build) }
            .Where(s => s.Item2).Select(s => s.Item1);
        Assert.Equal(on, string.Join(' ', shown));
        Assert.Equal(warnings, log.Entries.Count(e => e.Level == LogLevel.Warning));
        // An unknown key such as godmode warns but leaves the file in place and its known switches
        // working. The other warning cases reject the whole file, so even a valid console entry
        // beside a duplicate is dropped, while command-line names still apply.
        bool setAside = warnings == 1 && file != null && !file.Contains("godmode");
        Assert.Equal(setAside, File.Exists(path + ".bad"));
        if (setAside) Assert.Equal(file, File.ReadAllText(path + ".bad"));
    }

    /// <summary>
    /// The last row shows that phone cancels the station role even when station is named too.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "station" }, true, false)]
    [InlineData(new[] { "tournament_station" }, true, true)]
    [InlineData(new[] { "station", "phone" }, false, false)]
    public void The_integrator_takes_its_role_from_the_settings(string[] names, bool station, bool tournament)
    {
        using var t = new TestLoop();
        // Ensure takes no loop, so the test's loop has to be the current one by then.
        t.Loop.MakeCurrent();
        DevelopmentSettings.Load(t.Loop, names);
        var integrator = Ostrel_Integrator.Ensure();
        Assert.Equal(station, Ostrel_Integrator.Station_Version);
        Assert.Equal(tournament, integrator.tournament_station);
        Assert.True(Ostrel_Integrator.PublisherLoginCompleted());
    }
}
