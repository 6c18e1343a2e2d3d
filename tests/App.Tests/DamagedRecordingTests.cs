using System.Text.Json.Nodes;

namespace Brackenfall.App.Tests;

/// <summary><c>fight --verify</c> on recordings damaged in each way a file can be: one line, exit 1, never a crash.</summary>
public sealed class DamagedRecordingTests : CommandConsole
{
    public DamagedRecordingTests() : base("brackenfall-damaged-recording")
    {
    }

    private string Record()
    {
        string recording = Path.Combine(Dir, "fight.json");
        Assert.Equal(0, Run("--seed", "2", "--max-ticks", "300", "--record", recording).Code);
        return recording;
    }

    private string Damaged(string recording, Action<JsonObject> damage)
    {
        var json = JsonNode.Parse(File.ReadAllText(recording))!.AsObject();
        damage(json);
        string path = Path.Combine(Dir, "damaged.json");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    private static string Base64Of(JsonNode? node, Func<byte[], byte[]> change) =>
        Convert.ToBase64String(change(Convert.FromBase64String((string)node!)));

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
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_recording_is_one_line_and_exit_code_1(string what, Action<JsonObject> damage, string message)
    {
        string path = Damaged(Record(), damage);

        var (code, output, error) = Run("--verify", path);

        Assert.True(code == 1, $"{what}: exit {code}");
        Assert.DoesNotContain(output, l => l.StartsWith("replay matches", StringComparison.Ordinal));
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
}
