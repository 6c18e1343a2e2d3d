/*
 * Tests the preference store against real files: values and their types after reopening, failed
 * writes, damaged content and the save done by the engine loop. A restart is played by making a
 * second PreferenceStore on the same path, since the constructor reads the file. CrashingStream is
 * put in through WrapWriteStream to break a save part way. Log.Capture has to come before the
 * store is made in tests that check what loading logs.
 */
namespace Brackenfall.Engine.Tests.Storage;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random part gives every
    /// case its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brackenfall-prefs-tests", Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        // A test that never wrote here has no folder to delete. The DirectoryNotFoundException
        // this raises is an IOException, so the catch covers it too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Lets a number of bytes through, then fails as if the process died mid-write.</summary>
    private sealed class CrashingStream(Stream inner, int bytesBeforeCrash) : Stream
    {
        /// <summary>
        /// The allowance is shared by successive writes: with 10 bytes allowed, a write of 6 passes
        /// and a following write of 6 puts down 4 and throws.
        /// </summary>
        private int _left = bytesBeforeCrash;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            // Flushed before the throw, so the bytes counted as written have been passed on when
            // the failure is raised.
            inner.Flush();
            _left -= n;
            // A write that just uses up the allowance succeeds; the next one that is not empty
            // fails. With an allowance of 0 the first such write fails with nothing written.
            if (n < buffer.Length) throw new IOException("simulated crash during write");
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("ArcadeScore", 1200);
        store.SetFloat("Volume", 0.75f);
        store.SetString("EdgeCover", "NO");
        store.SetString("Name", "Zoë \"the\" {best}\n");
        Assert.True(store.Save());

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(1200, reopened.GetInt("ArcadeScore"));
        Assert.Equal(0.75f, reopened.GetFloat("Volume"));
        Assert.Equal("NO", reopened.GetString("EdgeCover", "YES"));
        Assert.Equal("Zoë \"the\" {best}\n", reopened.GetString("Name"));
        // Absent keys and keys of another type give the default.
        Assert.Equal(33, reopened.GetInt("FrameRate", 33));
        Assert.Equal(-1, reopened.GetInt("Volume", -1));
        Assert.Equal("Low", reopened.GetString("ArcadeScore", "Low"));
        Assert.False(reopened.HasKey("FrameRate"));
    }

    /// <summary>
    /// The number is how many bytes get through before the write fails: none, a few, or a larger
    /// part. It must stay below the size of the saved data, otherwise the save would succeed and
    /// the test would fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(60)]
    public void A_crash_during_a_save_keeps_the_previous_preferences(int bytesWritten)
    {
        using var cap = Log.Capture();
        var store = new PreferenceStore(FilePath);
        store.SetInt("BestArcadeScore", 500);
        store.SetString("NeedTutorial", "YES");
        Assert.True(store.Save());
        // The bytes are compared rather than the values, so even a harmless rewrite of the old
        // file during the failed save would be noticed if it changed the content.
        var before = File.ReadAllBytes(FilePath);

        store.SetInt("BestArcadeScore", 900);
        store.SetString("NeedTutorial", "NO");
        // Set only after the first save, which needs an unbroken stream to leave a good file
        // behind.
        store.WrapWriteStream = s => new CrashingStream(s, bytesWritten);
        Assert.False(store.Save());
        Assert.True(store.IsDirty); // the change is still waiting to be written
        Assert.Equal(before, File.ReadAllBytes(FilePath));

        // The process "dies" here, possibly leaving the half-written temporary file behind.
        File.WriteAllText(store.TempPath, "{\"format\":1,\"entr");
        // Opening the store reads the real file and removes the leftover temporary one. The
        // leftover is not treated as a damaged preference file, hence no such log entry.
        var restarted = new PreferenceStore(FilePath);
        Assert.Equal(500, restarted.GetInt("BestArcadeScore"));
        Assert.Equal("YES", restarted.GetString("NeedTutorial"));
        Assert.False(File.Exists(restarted.TempPath));
        Assert.DoesNotContain(cap.Entries, e => e.Message.Contains("damaged"));
    }

    /// <summary>
    /// Each row is a label for the case and the raw content of the file. Bytes are used instead of
    /// strings because two rows hold sequences that no string would encode to.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // GetBytes adds no byte order mark, so the file holds just the text given.
        byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);
        return new TheoryData<string, byte[]>
        {
            { "cut short", Text("{\"format\":1,\"entries\":{\"a\":{\"int\":") },
            { "not JSON", Text("not json at all") },
            { "another format", Text("{\"format\":99,\"entries\":{}}") },
            { "a format that is no integer", Text("{\"format\":1.5,\"entries\":{}}") },
            { "an int that is a string", Text("{\"format\":1,\"entries\":{\"a\":{\"int\":\"seven\"}}}") },
            // A string value holding bytes that are not UTF-8: the parser accepts them, reading the string throws.
            { "invalid UTF-8 in a string", [.. Text("{\"format\":1,\"entries\":{\"a\":{\"string\":\"x"), 0xC3, 0x28, .. Text("\"}}}")] },
            { "invalid UTF-8 in a key", [.. Text("{\"format\":1,\"entries\":{\""), 0xFF, .. Text("\":{\"int\":1}}}")] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        using var cap = Log.Capture();
        // Writing a file does not create its folder, and no store has saved here yet.
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, content);

        var store = new PreferenceStore(FilePath);

        Assert.Empty(store.Keys);
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".bad"));
        Assert.False(File.Exists(FilePath), what);
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged"));
        // Together with the check before it, this means that the one warning is the only thing
        // logged: no error and no second message for the same file.
        Assert.Single(cap.Entries);

        // Saving afterwards writes a good file and never touches the kept copy.
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".bad"));
    }

    /// <summary>
    /// Constructing the store is what moves the damaged file away, so the instances can be
    /// discarded. The first goes to ".bad"; as that name is then taken, the second goes to
    /// ".1.bad".
    /// </summary>
    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_kept_copy()
    {
        using var cap = Log.Capture();
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "first");
        _ = new PreferenceStore(FilePath);
        File.WriteAllText(FilePath, "second");
        _ = new PreferenceStore(FilePath);
        Assert.Equal("first", File.ReadAllText(FilePath + ".bad"));
        Assert.Equal("second", File.ReadAllText(FilePath + ".1.bad"));
    }

    [Fact]
    public void The_loop_saves_changed_preferences_at_the_end_of_the_frame()
    {
        using var t = new TestLoop();
        Preferences.SetInt("QH_Region", 2);
        var file = t.Loop.Preferences.FilePath;
        Assert.StartsWith(t.DataDirectory, file);
        // Setting a value changes only the store in memory; the file appears when the frame ends.
        Assert.False(File.Exists(file));
        t.Step();
        Assert.True(File.Exists(file));
        Assert.Equal(2, new PreferenceStore(file).GetInt("QH_Region", -1));

        // Deleting a key has to count as a change as well, or the frame would not save and the
        // reopened store would still give 2.
        Preferences.DeleteKey("QH_Region");
        t.Step();
        Assert.Equal(-1, new PreferenceStore(file).GetInt("QH_Region", -1));
    }

    /// <summary>
    /// JSON has no number literals for NaN or infinity, so these values would be lost or break the
    /// save if they were written as plain numbers.
    /// </summary>
    [Fact]
    public void Floats_that_are_not_finite_round_trip()
    {
        var store = new PreferenceStore(FilePath);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.PositiveInfinity);
        store.Save();
        var reopened = new PreferenceStore(FilePath);
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("inf"));
    }
}
