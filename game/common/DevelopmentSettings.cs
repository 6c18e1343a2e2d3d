using System.Text.Json;
using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>
/// Switches for development and special builds, one set per engine loop, all off by default. They
/// come from "development.json" in the data folder (an object of names to true or false) and from
/// the window's repeatable <c>--dev NAME</c>, which turns one on. An unknown name in the file is
/// one warning; a file that cannot be read is set aside as "development.json.bad" with one warning,
/// and the switches stay off.
/// </summary>
public sealed class DevelopmentSettings
{
    public const string FileName = "development.json";

    /// <summary>Every switch this build knows.</summary>
    public static readonly IReadOnlyList<string> Names = ["console", "station", "phone", "tournament_station", "translation_build"];

    /// <summary>The current loop's settings.</summary>
    public static DevelopmentSettings Current => PerLoop<DevelopmentSettings>.Current;

    /// <summary>Seven taps on the title open logging and the on-device console.</summary>
    public bool console;

    /// <summary>This copy is the desktop station: both gauge panels, no local controls, returns to the mode menu.</summary>
    public bool station;

    /// <summary>Run as the phone build.</summary>
    public bool phone;

    /// <summary>The station runs tournaments (implies <see cref="station"/>).</summary>
    public bool tournament_station;

    /// <summary>Translators' build: labels open the translation editor.</summary>
    public bool translation_build;

    /// <summary>Whether a name is one of <see cref="Names"/>.</summary>
    public static bool IsKnown(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Turns one switch on; false for an unknown name.</summary>
    public bool Enable(string name) => Set(name, true);

    private bool Set(string name, bool on)
    {
        switch (name)
        {
            case "console": console = on; break;
            case "station": station = on; break;
            case "phone": phone = on; break;
            case "tournament_station": tournament_station = on; break;
            case "translation_build": translation_build = on; break;
            default: return false;
        }
        if (tournament_station) station = true;
        return true;
    }

    /// <summary>
    /// This loop's settings from the data folder's file, then the names given on the command line
    /// (each must be known: the caller refuses the others first).
    /// </summary>
    public static DevelopmentSettings Load(EngineLoop loop, IEnumerable<string>? enabled = null)
    {
        var settings = loop.State.Get<DevelopmentSettings>();
        settings.ReadFile(Path.Combine(loop.PersistentDataPath, FileName));
        foreach (var name in enabled ?? []) settings.Enable(name);
        return settings;
    }

    private void ReadFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not an object of names to true or false");
            var read = new List<(string, bool)>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new JsonException($"\"{property.Name}\" is not true or false");
                read.Add((property.Name, property.Value.GetBoolean()));
            }
            var unknown = read.Where(r => !IsKnown(r.Item1)).Select(r => r.Item1).ToList();
            if (unknown.Count > 0)
                Log.Warning($"{FileName}: unknown setting{(unknown.Count > 1 ? "s" : "")} {string.Join(", ", unknown.Select(u => "\"" + u + "\""))} ignored (known: {string.Join(", ", Names)})");
            foreach (var (name, on) in read) Set(name, on);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            SetAside(path, e.Message);
        }
    }

    private static void SetAside(string path, string problem)
    {
        string bad = path + ".bad";
        try
        {
            File.Move(path, bad, overwrite: true);
            Log.Warning($"{FileName} cannot be read ({problem}); set aside as {Path.GetFileName(bad)}, all development settings off");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} cannot be read ({problem}) nor set aside ({e.Message}); all development settings off");
        }
    }
}
