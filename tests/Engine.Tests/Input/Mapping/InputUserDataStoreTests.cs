/*
 * Checks that saved controller maps survive a restart, a save or load of a single controller, a
 * damaged file and a write that breaks off. Most tests change bindings in memory or put text on
 * disk, call the mapper's UserDataStore, and then judge the result by which keys or pad buttons
 * trigger Hit. Restart builds a new mapper over the same folder and the same InputState, so
 * bindings afterwards come from the file or the defaults, while pressed keys and plugged pads
 * carry over. Keys and Pad also call Update, so they have to run before GetButton is asserted.
 */
using static Brackenfall.Engine.Tests.Input.Mapping.MapperFixture;

namespace Brackenfall.Engine.Tests.Input.Mapping;

public class InputUserDataStoreTests
{
    /// <summary>
    /// Moves a binding rather than adding one: the new assignment takes over the id of the first
    /// element already mapped to its action, so the old key or button stops working. The player
    /// must already have a Default map for that controller with the action in it; for a joystick
    /// this means plugging the pad in first.
    /// </summary>
    private static void RemapHitTo(InputPlayer player, ControllerType type, int controllerId, ElementAssignment assignment)
    {
        var map = player.FirstMapInCategory(type, controllerId, Default)!;
        var old = map.FirstElementMapWithAction(assignment.ActionId)!;
        map.ReplaceOrCreateElementMap(assignment with { ElementMapId = old.Id });
    }

    [Fact]
    public void Saved_keyboard_and_pad_maps_come_back_on_the_next_start_and_when_the_pad_returns()
    {
        using var f = new MapperFixture();
        var hit = f.Mapper.Action(Hit)!.Id;
        f.Pad(0);
        RemapHitTo(f.P0, ControllerType.Keyboard, 0, ElementAssignment.ForKey(Key.Space, hit));
        RemapHitTo(f.P0, ControllerType.Joystick, 0, new ElementAssignment(hit, ControllerElementType.Button, Joystick.ButtonId(PadButtons.Y)));
        Assert.True(f.Mapper.UserDataStore.Save());
        // The store writes through a temporary file, and a successful save must not leave it
        // behind.
        Assert.False(File.Exists(f.Mapper.UserDataStore.TempPath));

        // Empties the slot in the shared InputState before the restart. Otherwise the new mapper
        // would find the pad at once, and the later arrival would not be tested.
        f.State.SetPad(0, default);
        f.Restart();
        f.Keys(Key.Space);
        Assert.True(f.P0.GetButton(Hit));
        // J was player 0's default for Hit. It must do nothing now, which shows that the saved map
        // replaced the default instead of being merged with it.
        f.Keys(Key.J);
        Assert.False(f.P0.GetButton(Hit));
        f.Pad(0, PadButtons.Y); // the pad arrives later and brings its saved map
        Assert.True(f.P0.GetButton(Hit));
        // X is the pad's default for Hit, so the same check applies to the joystick map.
        f.Pad(0, PadButtons.X);
        Assert.False(f.P0.GetButton(Hit));
        f.Keys(Key.K); // player 1 kept its defaults
        Assert.True(f.P1.GetButton(Hit));
    }

    [Fact]
    public void Saving_one_controller_leaves_the_other_saved_maps_as_they_were()
    {
        using var f = new MapperFixture();
        var hit = f.Mapper.Action(Hit)!.Id;
        Assert.True(f.Mapper.UserDataStore.Save()); // the defaults
        RemapHitTo(f.P0, ControllerType.Keyboard, 0, ElementAssignment.ForKey(Key.Space, hit));
        RemapHitTo(f.P1, ControllerType.Keyboard, 0, ElementAssignment.ForKey(Key.Enter, hit));
        // Both players now differ from the file, but only player 1's keyboard map is written. The
        // file should then hold J for player 0, from the first save, and Enter for player 1.
        Assert.True(f.Mapper.UserDataStore.SaveControllerData(1, ControllerType.Keyboard, 0));

        f.Restart();
        f.Keys(Key.J, Key.Enter);
        Assert.True(f.P0.GetButton(Hit)); // player 0's change was never saved
        Assert.True(f.P1.GetButton(Hit));
    }

    [Fact]
    public void Loading_one_controller_brings_back_only_its_saved_map()
    {
        using var f = new MapperFixture();
        Assert.True(f.Mapper.UserDataStore.Save());
        // With both maps emptied in memory, a working key can only come from the file. Loading
        // player 0 alone must bring back J and leave K dead for player 1.
        f.P0.FirstMapInCategory(ControllerType.Keyboard, 0, Default)!.ClearElementMaps();
        f.P1.FirstMapInCategory(ControllerType.Keyboard, 0, Default)!.ClearElementMaps();
        f.Mapper.UserDataStore.LoadControllerData(0, ControllerType.Keyboard, 0);
        f.Keys(Key.J, Key.K);
        Assert.True(f.P0.GetButton(Hit));
        Assert.False(f.P1.GetButton(Hit));
    }

    /// <summary>
    /// Texts that must be refused as a whole, even when a single element is wrong. They run from
    /// broken JSON and a wrong root or header to entries that don't fit the fixture's
    /// configuration, such as player 5 where only 0 and 1 exist, or LeftStickX on a keyboard. Two
    /// elements sharing id 0 count as damage too.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "{ not json",
        "",
        "[]",
        """{"format": 7, "maps": []}""",
        """{"format": 1}""",
        """{"format": 1, "maps": [{"player": 5, "controller": "Keyboard", "category": "Default", "elements": []}]}""",
        """{"format": 1, "maps": [{"player": 0, "controller": "Mouse", "category": "Default", "elements": []}]}""",
        """{"format": 1, "maps": [{"player": 0, "controller": "Keyboard", "category": "Other", "elements": []}]}""",
        """{"format": 1, "maps": [{"player": 0, "controller": "Keyboard", "category": "Default", "elements": [{"id": 0, "action": "Fly", "element": "A", "contribution": "Positive", "range": "Full", "invert": false}]}]}""",
        """{"format": 1, "maps": [{"player": 0, "controller": "Keyboard", "category": "Default", "elements": [{"id": 0, "action": "Hit", "element": "LeftStickX", "contribution": "Positive", "range": "Full", "invert": false}]}]}""",
        """{"format": 1, "maps": [{"player": 0, "controller": "Keyboard", "category": "Default", "elements": [{"id": 0, "action": "Hit", "element": "B", "contribution": "Sideways", "range": "Full", "invert": false}]}]}""",
        """{"format": 1, "maps": [{"player": 0, "controller": "Keyboard", "category": "Default", "elements": [{"id": 0, "action": "Hit", "element": "B", "contribution": "Positive", "range": "Full", "invert": false}, {"id": 0, "action": "Hit", "element": "C", "contribution": "Positive", "range": "Full", "invert": false}]}]}""",
        // Values an edit or a damaged disk gives that the game never writes: each one sets the file aside.
        Element("\"contribution\": \"99999999999\""),
        Element("\"contribution\": \"1\""),
        Element("\"contribution\": \"Positive, Negative\""),
        Element("\"range\": \"-4\""),
        Element("\"range\": \" Full\""),
        Element("\"contribution\": 1"),
        Element("\"id\": 99999999999"),
        Element("\"id\": 1.5"),
        Element("\"invert\": \"yes\""),
        Element("\"action\": \"Hi\\ud800t\""),
        """{"format": 1, "maps": [{"player": 0, "controller": "99999999999", "category": "Default", "elements": []}]}""",
        """{"format": 1, "maps": [{"player": 99999999999, "controller": "Keyboard", "category": "Default", "elements": []}]}""",
        """{"format": 1, "maps": [{"player": 0, "controller": "Keyboard", "category": "Default", "elements": {}}]}""",
        """{"format": 1, "maps": [7]}""",
        new string('[', 100) + new string(']', 100),
    };

    // One element entry of player 0's keyboard map with one field replaced.
    private static string Element(string replaced)
    {
        var fields = new Dictionary<string, string>
        {
            ["id"] = "\"id\": 0", ["action"] = "\"action\": \"Hit\"", ["element"] = "\"element\": \"B\"",
            ["contribution"] = "\"contribution\": \"Positive\"", ["range"] = "\"range\": \"Full\"", ["invert"] = "\"invert\": false",
        };
        // The field's name is the text between the first two quotes: "range": "-4" gives range,
        // and that entry is overwritten. The argument must therefore start with a quoted name from
        // the dictionary; another name would add a seventh field instead of replacing one.
        fields[replaced[1..replaced.IndexOf('"', 1)]] = replaced;
        // With the $$ prefix only doubled braces interpolate, so the single ones stay as JSON
        // text.
        return $$"""{"format": 1, "maps": [{"player": 0, "controller": "Keyboard", "category": "Default", "elements": [{ {{string.Join(", ", fields.Values)}} }]}]}""";
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_warning_and_the_defaults_load(string text)
    {
        using var f = new MapperFixture();
        // WriteAllText doesn't create missing folders, and no save has run yet in this test.
        Directory.CreateDirectory(f.Folder);
        File.WriteAllText(f.FilePath, text);
        using var log = Log.Capture();
        f.Restart();
        // The restart has already met the damaged file. A full load, a load of one controller and
        // an arriving pad follow, and the single warning expected below shows that none of them
        // reports it again.
        f.Mapper.UserDataStore.Load();
        f.Mapper.UserDataStore.LoadControllerData(0, ControllerType.Keyboard, 0);
        f.Pad(0);

        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
        // The damaged text is kept unchanged under a new name, which frees the normal path for the
        // next save.
        Assert.Equal(text, File.ReadAllText(f.FilePath + ".bad"));
        Assert.False(File.Exists(f.FilePath));
        f.Keys(Key.J);
        Assert.True(f.P0.GetButton(Hit));

        Assert.True(f.Mapper.UserDataStore.Save()); // a later save writes a good file beside the damaged one
        f.Restart();
        Assert.True(File.Exists(f.FilePath + ".bad"));
        // The capture still runs, so a count of one means that the second restart read the new
        // file without complaint.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_save_cut_short_leaves_the_last_good_file_and_says_so()
    {
        using var f = new MapperFixture();
        var hit = f.Mapper.Action(Hit)!.Id;
        Assert.True(f.Mapper.UserDataStore.Save());
        var good = File.ReadAllText(f.FilePath);

        // Makes the next save differ from the good file; without this change the comparison below
        // could pass even if the file had been overwritten.
        RemapHitTo(f.P0, ControllerType.Keyboard, 0, ElementAssignment.ForKey(Key.Space, hit));
        f.Mapper.UserDataStore.WrapWriteStream = s => new FailingStream(s);
        using var log = Log.Capture();
        Assert.False(f.Mapper.UserDataStore.Save());
        // A failed write reaches the caller as false and the log as one error, not as an
        // exception.
        Assert.Single(log.Errors);
        Assert.Equal(good, File.ReadAllText(f.FilePath));
        Assert.False(File.Exists(f.Mapper.UserDataStore.TempPath));

        // A temporary file a crash left behind is ignored and removed.
        File.WriteAllText(f.Mapper.UserDataStore.TempPath, "{ torn");
        f.Restart();
        Assert.False(File.Exists(f.Mapper.UserDataStore.TempPath));
        f.Keys(Key.J);
        Assert.True(f.P0.GetButton(Hit));
    }

    /// <summary>
    /// Stands between the store and its output to imitate a disk that fills up during a write.
    /// </summary>
    private sealed class FailingStream(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Lets up to 10 bytes through before failing, so the output is torn rather than empty.
            // Math.Min keeps a shorter write within its own count.
            inner.Write(buffer, offset, Math.Min(count, 10));
            throw new IOException("disk full");
        }
    }
}
