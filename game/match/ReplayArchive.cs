using System.Text.Json;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;
using Brackenfall.Sim;

namespace Brackenfall.Game.Match;

/// <summary>
/// The replay archive of an online fight: under the data folder, "replays/temp_replay/" receives
/// the recorded replay ("temp_replay.json") and the fight's asset database ("db.json"), and the
/// folder is zipped at compression level 3 as "replays/" + match id + ".zip" (or
/// "replays/last_replay.zip" without a match id), the working folder itself being the archive's
/// root entry. The results screen uploads the zip.
///
/// The match id comes from the backend, so it names a file only when it is made of the backend's
/// id characters (lower-case hexadecimal digits); every path is checked to lie inside the replay
/// folder. The zip is written beside its final name and moved over an older replay of that name,
/// so a failed save never destroys the previous file.
/// </summary>
public static class ReplayArchive
{
    public const string FolderName = "replays";
    public const string WorkingFolderName = "temp_replay";
    public const string ReplayFileName = "temp_replay.json";
    public const string DatabaseFileName = "db.json";
    public const string UnnamedZipName = "last_replay.zip";

    /// <summary>The archive's zlib compression level.</summary>
    public const int CompressionLevel = 3;

    /// <summary>The longest match id used as a file name (the backend's ids have 24 digits).</summary>
    public const int MaxMatchIdLength = 64;

    /// <summary>Writes one exported file; it receives the open file, which is closed afterwards whatever happens.</summary>
    public delegate void Export(Stream file);

    /// <summary>What a save produced: the zip and working folder, or why there is no zip.</summary>
    public readonly record struct Result(string? ZipPath, string? WorkingFolder, string? Problem)
    {
        public bool Saved => ZipPath != null;
    }

    /// <summary>Whether a backend match id may name a replay file: 1 to 64 lower-case hexadecimal digits.</summary>
    public static bool IsValidMatchId(string? matchId) =>
        !string.IsNullOrEmpty(matchId) && matchId.Length <= MaxMatchIdLength && matchId.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// Saves the archive under <paramref name="dataFolder"/>. An empty match id names
    /// "last_replay.zip"; an id that is not a backend id, a failed export or a file error gives a
    /// result without a zip and the reason; nothing is thrown for them.
    /// </summary>
    public static Result Save(string dataFolder, string? matchId, Export replay, Export database)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(database);

        string zipName;
        if (string.IsNullOrEmpty(matchId)) zipName = UnnamedZipName;
        else if (IsValidMatchId(matchId)) zipName = matchId + ".zip";
        else return new Result(null, null, $"the match id \"{Printable(matchId)}\" is not a backend id; no replay is saved");

        string folder = Path.GetFullPath(Path.Combine(dataFolder, FolderName));
        string working = Path.Combine(folder, WorkingFolderName);
        string zipPath = Path.Combine(folder, zipName);
        if (!IsDirectChild(folder, working) || !IsDirectChild(folder, zipPath))
            return new Result(null, null, "the replay path leaves the replay folder; no replay is saved");

        try
        {
            Directory.CreateDirectory(folder);
            if (Directory.Exists(working)) Directory.Delete(working, recursive: true);
            Directory.CreateDirectory(working);
            string? failed = Write(Path.Combine(working, ReplayFileName), replay) ?? Write(Path.Combine(working, DatabaseFileName), database);
            if (failed != null) return new Result(null, working, failed);

            Log.Info("Saved replay to " + working);
            string temp = zipPath + ".tmp";
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
                DeflateZip.Write(temp,
                [
                    (WorkingFolderName + "/" + ReplayFileName, Path.Combine(working, ReplayFileName)),
                    (WorkingFolderName + "/" + DatabaseFileName, Path.Combine(working, DatabaseFileName)),
                ], CompressionLevel);
                File.Move(temp, zipPath, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            Log.Info("Zip replay to " + zipPath);
            return new Result(zipPath, working, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Result(null, Directory.Exists(working) ? working : null, "the replay could not be written: " + e.Message);
        }
    }

    /// <summary>The recorded replay in the lockstep engine's JSON form.</summary>
    public static Export ReplayJson(Replay? recording) => file =>
    {
        if (recording == null) throw new InvalidOperationException("the session keeps no recording");
        using var writer = new StreamWriter(file);
        writer.Write(recording.ToJson());
    };

    /// <summary>The fight's asset database as JSON: every asset with its kind, in id order.</summary>
    public static Export DatabaseJson(AssetDB? assets) => file =>
    {
        if (assets == null) throw new InvalidOperationException("the session has no asset database");
        var options = ContentLoader.CreateOptions(BFE_ContentKinds.Registry, assets);
        JsonSerializer.Serialize(file, assets.Assets.ToList(), options);
    };

    // Each file is closed even when its export fails; the failure ends the save.
    private static string? Write(string path, Export export)
    {
        try
        {
            using var file = File.Create(path);
            export(file);
            return null;
        }
        catch (Exception e)
        {
            return $"the export of {Path.GetFileName(path)} failed: {e.Message}";
        }
    }

    private static bool IsDirectChild(string folder, string path) =>
        string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), folder, StringComparison.Ordinal);

    private static string Printable(string text) =>
        new(text.Take(MaxMatchIdLength).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
