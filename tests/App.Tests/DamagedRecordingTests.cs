/*
 * Records a real 300-tick fight, damages a copy of its JSON and runs `--verify` on the copy,
 * checking the exit code, the output lines and the error text. Record makes the good file, Damaged
 * applies a test's edit to it and returns the new path, and Run plays the command on that path.
 * The tests separate content that is refused as damaged, recordings that play only with
 * `--allow-unchecked`, and replays that run but disagree with what was recorded. In the tick lists
 * index i holds tick i + 1, so `inputs[5]` is tick 6 and `checksums[199]` is tick 200.
 */
using System.Text.Json.Nodes;

namespace Brackenfall.App.Tests;

/// <summary><c>fight --verify</c> on recordings damaged in each way a file can be: one line, exit 1, never a crash.</summary>
public sealed class DamagedRecordingTests : CommandConsole
{
    public DamagedRecordingTests() : base("brackenfall-damaged-recording")
    {
    }

    /// <summary>
    /// The exit code is asserted here so that a fight that fails to record stops the test at once,
    /// instead of showing up later as a refused recording. The 300 ticks are relied on by the
    /// expected messages and by the cuts at tick 200.
    /// </summary>
    private string Record()
    {
        string recording = Path.Combine(Dir, "fight.json");
        Assert.Equal(0, Run("--seed", "2", "--max-ticks", "300", "--record", recording).Code);
        return recording;
    }

    /// <summary>
    /// Works on a parsed copy, so the recording itself stays intact and can still be verified
    /// beside the damaged one. The output name is fixed: a second call in the same test overwrites
    /// the first result.
    /// </summary>
    private string Damaged(string recording, Action<JsonObject> damage)
    {
        var json = JsonNode.Parse(File.ReadAllText(recording))!.AsObject();
        damage(json);
        string path = Path.Combine(Dir, "damaged.json");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>
    /// Decodes, changes and encodes again, so the field stays valid base64 and the failure comes
    /// from the bytes inside it, not from the encoding.
    /// </summary>
    private static string Base64Of(JsonNode? node, Func<byte[], byte[]> change) =>
        Convert.ToBase64String(change(Convert.FromBase64String((string)node!)));

    /// <summary>
    /// Each row is a name for the failure text, the edit, and a fragment the error must contain.
    /// Assigning null stores a JSON null under the key and does not remove it. The garbling keeps
    /// the length but changes every byte, wrapping at 256: 100 becomes 703, stored as 191. The
    /// player counts straddle two limits: 7 and 16 meet the game's own limit of 6, 17 the limit of
    /// 16.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Damages() => new()
    {
        { "settings cut short", r => r["runtime_config"] = Base64Of(r["runtime_config"], b => b[..10]), "settings do not make a game" },
        { "settings garbled", r => r["runtime_config"] = Base64Of(r["runtime_config"], b => b.Select(x => (byte)(x * 7 + 3)).ToArray()), "settings do not make a game" },
        { "settings not base64", r => r["runtime_config"] = "@@@", "not base64" },
        { "7 players", r => r["player_count"] = 7, "1 to 6 players" },
        { "16 players", r => r["player_count"] = 16, "1 to 6 players" },
        { "17 players", r => r["player_count"] = 17, "at most 16" },
        { "settings null", r => r["runtime_config"] = null, "runtime_config is missing" },
        { "inputs null", r => r["inputs"] = null, "inputs are missing" },
        { "checksums null", r => r["checksums"] = null, "checksums are missing" },
        { "player data null", r => r["player_data"] = null, "player_data is missing" },
        { "a null tick", r => r["inputs"]![5] = null, "null tick" },
        { "a null player data entry", r => r["player_data"]![0] = null, "without a payload" },
        { "player data after the last tick", r => r["player_data"]![0]!["tick"] = 5000, "outside its 300 ticks" },
        { "a tick's inputs cut short", r => r["inputs"]![5] = "AAA=", "inputs of tick 6" },
        { "a checksum that is not hexadecimal", r => r["checksums"]![3] = "zz", "not hexadecimal" },
        { "cut short, its end kept", r => Cut(r, 200), "stops at tick 200; it states its end at tick 300" },
        { "an end checksum that is not hexadecimal", r => r["end"]!["checksum"] = "zz", "not hexadecimal" },
        { "another simulation rate", r => r["simulation_rate"] = 30, "simulation rate is 30" },
        { "a byte after a tick's inputs", r => r["inputs"]![5] = Base64Of(r["inputs"]![5], b => [.. b, 0]), "1 bytes follow the last player's input" },
    };

    // The recording as a copy cut at a tick leaves it: the first ticks' inputs and checksums.
    private static void Cut(JsonObject r, int ticks)
    {
        // Both lists are cut alike so they stay the same length. The nodes are cloned because a
        // JsonNode that already has a parent cannot be added to another array. The `end` object is
        // left alone; callers remove or rewrite it themselves.
        foreach (var list in new[] { "inputs", "checksums" })
            r[list] = new JsonArray(r[list]!.AsArray().Take(ticks).Select(n => n!.DeepClone()).ToArray());
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_recording_is_one_line_and_exit_code_1(string what, Action<JsonObject> damage, string message)
    {
        string path = Damaged(Record(), damage);

        var (code, output, error) = Run("--verify", path);

        Assert.True(code == 1, $"{what}: exit {code}");
        Assert.DoesNotContain(output, l => l.StartsWith("replay matches", StringComparison.Ordinal));
        // Trimmed first, since a closing newline would otherwise count as a second, empty line.
        // The single line also rules out a stack trace.
        var lines = error.Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("is damaged", lines[0]);
        Assert.Contains(message, lines[0]);
    }

    [Fact]
    public void A_recording_without_checksums_is_refused_unless_allowed_and_then_its_last_line_says_unchecked()
    {
        string recording = Record();
        string path = Damaged(recording, r =>
        {
            // An empty list, unlike the null in Damages, is not reported as damage but as having
            // nothing to check. The changed input, tick 101, keeps its byte length so that it
            // still decodes; with no checksums the replay then runs through all 300 ticks
            // unnoticed.
            r["checksums"] = new JsonArray();
            r["inputs"]![100] = Convert.ToBase64String(new byte[Convert.FromBase64String((string)r["inputs"]![100]!).Length]); // one input changed
        });

        var refused = Run("--verify", path);
        var allowed = Run("--verify", path, "--allow-unchecked");

        Assert.Equal(1, refused.Code);
        Assert.Contains("has no checksums, so its replay cannot be checked; --allow-unchecked plays it anyway", refused.Err);
        Assert.DoesNotContain(refused.Out, l => l.Contains("matches"));
        Assert.Equal(0, allowed.Code);
        Assert.Contains("replay played over 300 ticks unchecked: the recording has no checksums", allowed.Out);
        Assert.EndsWith(" unchecked", allowed.Out[^1]);
        Assert.Equal(2, Run("--allow-unchecked").Code); // without --verify it means nothing
    }

    [Fact]
    public void A_recording_cut_with_its_end_is_refused_naming_its_last_tick_unless_allowed()
    {
        string path = Damaged(Record(), r =>
        {
            Cut(r, 200);
            // With `end` gone nothing contradicts the shorter lists, so the refusal can only name
            // the tick where they stop.
            r.Remove("end");
        });

        var refused = Run("--verify", path);
        var allowed = Run("--verify", path, "--allow-unchecked");

        Assert.Equal(1, refused.Code);
        Assert.Equal($"brackenfall fight: the recording {path} states no end (it stops at tick 200), so it may have been cut short; --allow-unchecked plays it anyway",
            Assert.Single(refused.Err.Trim().Split('\n')));
        Assert.Empty(refused.Out);
        Assert.Equal(0, allowed.Code);
        Assert.Contains("replay played over 200 ticks unchecked: the recording states no end, so it may have been cut short", allowed.Out);
        Assert.Matches("^result .* ticks=200 .* unchecked$", allowed.Out[^1]);
    }

    [Fact]
    public void A_recording_cut_with_an_end_made_to_fit_is_refused_by_its_stated_result()
    {
        string path = Damaged(Record(), r =>
        {
            // Cut comes first, so index 199 is the last checksum left and the end agrees with the
            // lists. Tick and checksum then both pass, and only the result line stored with the
            // recording still speaks of 300 ticks.
            Cut(r, 200);
            r["end"]!["tick"] = 200;
            r["end"]!["checksum"] = (string)r["checksums"]![199]!;
        });

        var (code, output, error) = Run("--verify", path);

        Assert.Equal(1, code);
        Assert.Contains("replay matches over 200 ticks", output); // every tick it holds is right...
        Assert.Matches("^brackenfall fight: the replay ends \"result .* ticks=200 .*\", but the recording states \"result .* ticks=300 .*\"$", error.Trim()); // ...but it is not the fight
        Assert.DoesNotContain(output, l => l.StartsWith("result ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_input_flag_is_a_replay_that_differs_at_its_tick()
    {
        // Flipping one bit keeps the length, so the recording loads normally and the change shows
        // only when the replay's checksum for tick 100 (index 99) is compared.
        string path = Damaged(Record(), r => r["inputs"]![99] = Base64Of(r["inputs"]![99], b =>
        {
            b[0] ^= 0x02; // player 1's flags come first in a tick's wire form
            return b;
        }));

        var (code, output, _) = Run("--verify", path);

        Assert.Equal(1, code);
        Assert.StartsWith("replay differs at tick 100: ", output[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_of_the_first_layout_replays_only_when_allowed_and_then_says_unchecked()
    {
        string recording = Record();
        string path = Damaged(recording, r =>
        {
            r["version"] = 1;
            r.Remove("end");
        });

        var refused = Run("--verify", path);
        var allowed = Run("--verify", path, "--allow-unchecked");
        // The intact recording gives the expected result line. The edited copy has the same
        // inputs, so its last line must be equal but for the ` unchecked` suffix, which appears
        // although its checksums are still there, because it states no end.
        var whole = Run("--verify", recording);

        Assert.Equal(1, refused.Code);
        Assert.Contains("states no end (it stops at tick 300)", refused.Err);
        Assert.Equal(0, allowed.Code);
        Assert.Equal("replay played over 300 ticks unchecked: the recording states no end, so it may have been cut short", allowed.Out[^2]);
        Assert.Equal(whole.Out[^1] + " unchecked", allowed.Out[^1]);
    }
}
