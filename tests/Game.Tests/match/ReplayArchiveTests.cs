/*
 * Tests how a fight's replay and database are exported and packed into one zip. Save takes a data
 * folder, a match id and two export callbacks, writes their output to a working folder and zips
 * that folder under the match id. Its result tells whether it saved, and carries the paths or the
 * problem. The tests read the zip back with the standard library and check that a failed or
 * refused save leaves existing files as they were. They work on real files in a temporary folder,
 * which Dispose removes.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Brackenfall.Game.Match;

namespace Brackenfall.Game.Tests.Match;

public sealed class ReplayArchiveTests : IDisposable
{
    private const string MatchId = "0123456789abcdef01234567";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folder name. The folder itself is not created here.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brackenfall-replay-tests", Guid.NewGuid().ToString("N"));

    private static ReplayArchive.Export Text(string text) => file => file.Write(Encoding.UTF8.GetBytes(text));

    private string Replays => Path.Combine(_data, ReplayArchive.FolderName);

    [Fact]
    public void The_zip_holds_the_working_folder_as_its_root_with_both_files_deflated_at_level_3()
    {
        // Long, repetitive text gives the compressor enough to work on for levels 3 and 9 to
        // produce different lengths, which the last assert confirms.
        string replay = string.Concat(Enumerable.Repeat("{\"inputs\":[\"AAAA\",\"AAAB\"]}", 400));
        string db = string.Concat(Enumerable.Repeat("{\"kind\":\"BFE_MoveData\"}", 300));

        var result = ReplayArchive.Save(_data, MatchId, Text(replay), Text(db));

        Assert.True(result.Saved, result.Problem);
        Assert.Equal(Path.Combine(Replays, MatchId + ".zip"), result.ZipPath);
        Assert.Equal(Path.Combine(Replays, "temp_replay"), result.WorkingFolder);
        using var zip = ZipFile.OpenRead(result.ZipPath!);
        Assert.Equal(["temp_replay/temp_replay.json", "temp_replay/db.json"], zip.Entries.Select(e => e.FullName));
        // Pairs entries with texts by position, so it relies on the entry order asserted just
        // above.
        foreach (var (entry, text) in zip.Entries.Zip([replay, db]))
        {
            using var reader = new StreamReader(entry.Open());
            Assert.Equal(text, reader.ReadToEnd());
            // The entry's data is exactly what a level-3 deflate makes of the file.
            Assert.Equal(DeflateZip.Deflate(Encoding.UTF8.GetBytes(text), 3).Length, entry.CompressedLength);
        }
        // If both levels gave the same length, the length check in the loop could not tell which
        // one was used.
        Assert.NotEqual(DeflateZip.Deflate(Encoding.UTF8.GetBytes(replay), 3).Length, DeflateZip.Deflate(Encoding.UTF8.GetBytes(replay), 9).Length);
    }

    [Fact]
    public void A_fight_without_a_match_id_writes_last_replay_and_a_second_save_replaces_the_first()
    {
        Assert.True(ReplayArchive.Save(_data, null, Text("one"), Text("db")).Saved);
        // An empty id counts as no id, just like the null above, so both saves aim at the same
        // file name.
        var second = ReplayArchive.Save(_data, "", Text("two"), Text("db"));

        Assert.Equal(Path.Combine(Replays, "last_replay.zip"), second.ZipPath);
        using var zip = ZipFile.OpenRead(second.ZipPath!);
        using var reader = new StreamReader(zip.GetEntry("temp_replay/temp_replay.json")!.Open());
        Assert.Equal("two", reader.ReadToEnd());
        Assert.Equal(["last_replay.zip"], Directory.GetFiles(Replays).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_export_writes_no_zip_and_keeps_the_older_replay_of_that_name()
    {
        Assert.True(ReplayArchive.Save(_data, MatchId, Text("old"), Text("db")).Saved);
        var zipPath = Path.Combine(Replays, MatchId + ".zip");
        var before = File.ReadAllBytes(zipPath);

        // Only the database export throws, so the problem text has to name that file, and the
        // older zip must stay the same byte for byte.
        var failed = ReplayArchive.Save(_data, MatchId, Text("new"), _ => throw new InvalidOperationException("no database"));

        Assert.False(failed.Saved);
        Assert.Contains("db.json", failed.Problem);
        Assert.Equal(before, File.ReadAllBytes(zipPath));
        // The failing export's file was closed: the working folder can be removed at once.
        Directory.Delete(failed.WorkingFolder!, recursive: true);
    }

    /// <summary>
    /// Covers separators, parent steps, a drive prefix, capitals, a space, a null character and an
    /// underscore. The last case is also the name of the working folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("0123ABCD")]
    [InlineData("abc def")]
    [InlineData("abc\0def")]
    [InlineData("temp_replay")]
    public void A_match_id_of_other_than_backend_id_characters_is_refused_and_touches_no_file(string hostile)
    {
        Directory.CreateDirectory(_data);
        // This is where "../outside" plus ".zip" would lead from the replay folder, so an
        // unchecked id would overwrite this file.
        var bait = Path.Combine(_data, "outside.zip");
        File.WriteAllText(bait, "keep");

        var result = ReplayArchive.Save(_data, hostile, Text("r"), Text("d"));

        Assert.False(result.Saved);
        Assert.Contains("not a backend id", result.Problem);
        Assert.Equal("keep", File.ReadAllText(bait));
        // Refusal comes before any writing: not even the replay folder has been made.
        Assert.False(Directory.Exists(Replays));
    }

    [Fact]
    public void Match_ids_longer_than_the_limit_are_refused()
    {
        // The limit itself is still allowed; one character more is not.
        Assert.True(ReplayArchive.IsValidMatchId(new string('a', ReplayArchive.MaxMatchIdLength)));
        Assert.False(ReplayArchive.IsValidMatchId(new string('a', ReplayArchive.MaxMatchIdLength + 1)));
    }

    [Fact]
    public void The_database_export_lists_every_asset_of_the_fight()
    {
        var db = Roster.Content.Fight;
        var stream = new MemoryStream();
        ReplayArchive.DatabaseJson(db)(stream);
        // ToArray works on a MemoryStream even after it has been closed, so it does not matter
        // whether the export closes it.
        using var json = JsonDocument.Parse(stream.ToArray());
        Assert.Equal(db.Count, json.RootElement.GetArrayLength());
    }

    public void Dispose()
    {
        // Some tests never create the folder. Delete then throws DirectoryNotFoundException, which
        // is an IOException and is swallowed here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
