/*
 * Fills an outbox file through one DurableOutbox, damages the file by hand and opens a second
 * DurableOutbox on the same path to see what survives. The file holds one JSON entry per line.
 * Good lines become Pending in their order, and damaged ones end up in the side file at BadPath,
 * unchanged. If that file cannot be written, they stay in the outbox and outlast later saves.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online.Backend;

namespace Brackenfall.Game.Tests.Online;

/// <summary>The durable outbox file: a damaged line neither stops the game going online nor is lost.</summary>
public sealed class DurableOutboxTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bf-outbox-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, "outbox.jsonl");

    public DurableOutboxTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each entry gets a fresh key, so the tests recognise entries by their bundle text.
    /// </summary>
    private static DurableEntry Entry(string bundle) => new(BackendClient.NewKey(), "log_event", "BFP_Segment", new BackendData().Set("bundle", bundle));

    /// <summary>
    /// Only the last line is cut short. The others are complete JSON with something wrong inside: a
    /// repeated name, a lone surrogate at the top or deep in attrs, a value of the wrong type, no
    /// op, or an array instead of an object.
    /// </summary>
    public static TheoryData<string> DamagedLines => new()
    {
        """{"key":"k1","key":"k2","op":"log_event","code":"BFP_Segment","attrs":{}}""",
        """{"key":"k1","op":"log_event","code":"BFP_Segment","attrs":{"n":1,"n":2}}""",
        """{"key":"k\ud800","op":"log_event","code":"BFP_Segment","attrs":{}}""",
        """{"key":"k1","op":"log_event","code":"BFP_Segment","attrs":{"deep":["x\udc00"]}}""",
        """{"key":"k1","op":"log_event","code":7,"attrs":{}}""",
        """{"key":"k1","op":"log_event","code":"BFP_Segment","attrs":[]}""",
        """{"key":"k1","code":"BFP_Segment","attrs":{}}""",
        """["k1","log_event"]""",
        """{"key":"tor""",
    };

    [Theory]
    [MemberData(nameof(DamagedLines))]
    public void A_damaged_line_is_kept_in_the_side_file_with_one_warning_and_the_other_entries_stay(string damaged)
    {
        var outbox = new DurableOutbox(FilePath);
        outbox.Add(Entry("A"));
        outbox.Add(Entry("B"));
        var lines = File.ReadAllLines(FilePath);
        // The damaged line goes between two good ones, so reading has to continue after it and not
        // just stop there.
        File.WriteAllLines(FilePath, [lines[0], damaged, lines[1]]);
        using var log = Log.Capture();

        var reread = new DurableOutbox(FilePath);
        reread.Add(Entry("C")); // a save after the damaged line was read

        Assert.Equal(["A", "B"], reread.Pending.Take(2).Select(e => e.Attrs.GetString("bundle")));
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(reread.BadPath, StringComparison.Ordinal));
        // Exactly one line, although the outbox was both read and saved since: the damage must not
        // be set aside twice.
        Assert.Equal([damaged], File.ReadAllLines(reread.BadPath));
        // What was kept is sendable: every entry is written and read again whole.
        Assert.Equal(["A", "B", "C"], new DurableOutbox(FilePath).Pending.Select(e => e.Attrs.GetString("bundle")));
        Assert.All(reread.Pending, e => e.Attrs.ToJson());
    }

    [Fact]
    public void A_line_that_is_not_UTF_8_is_kept_byte_for_byte_and_not_read_with_its_bytes_replaced()
    {
        var outbox = new DurableOutbox(FilePath);
        outbox.Add(Entry("A"));
        // The byte 0xFF never occurs in valid UTF-8. A lenient decoder would put U+FFFD in its
        // place, and the line would then pass as a good entry with a changed bundle.
        byte[] damaged = [.. "{\"key\":\"k1\",\"op\":\"log_event\",\"code\":\"BFP_Segment\",\"attrs\":{\"bundle\":\"B"u8, 0xFF, .. "\"}}"u8];
        // Written as bytes, since going through a string would already lose the 0xFF.
        File.WriteAllBytes(FilePath, [.. File.ReadAllBytes(FilePath), .. damaged, (byte)'\n']);

        var reread = new DurableOutbox(FilePath);
        reread.Add(Entry("C"));

        Assert.Equal(["A", "C"], reread.Pending.Select(e => e.Attrs.GetString("bundle")));
        Assert.Equal([.. damaged, (byte)'\n'], File.ReadAllBytes(reread.BadPath));
    }

    [Fact]
    public void Damaged_lines_stay_in_the_outbox_when_the_side_file_cannot_be_written()
    {
        var outbox = new DurableOutbox(FilePath);
        outbox.Add(Entry("A"));
        File.AppendAllText(FilePath, "{\"key\":\"tor\n");
        // A directory cannot be opened as a file, so each attempt to write the side file fails.
        Directory.CreateDirectory(outbox.BadPath); // the side file's place is taken
        using var log = Log.Capture();

        var reread = new DurableOutbox(FilePath);
        // Removing A, the only good entry, forces a save. The rewritten file must still hold the
        // damaged line, which exists nowhere else.
        reread.Remove(reread.Pending[0].Key);

        Assert.Equal(["{\"key\":\"tor"], File.ReadAllLines(FilePath));
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
