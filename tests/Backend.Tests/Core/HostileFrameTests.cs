/*
 * Sends malformed request texts to the service and to the decoders directly. One table of named
 * frames feeds both tests. The first writes each frame after a proper hello, expects the bye and
 * the end of the channel, then signs in a new client on the same world. The second needs no
 * service and checks that decoding fails with a FrameException in both directions.
 */
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Core;

/// <summary>
/// Frames that are JSON to a lenient reader but not to the protocol: a key named twice, a lone
/// surrogate. Each earns bye "protocol" and one log line, and the service goes on serving.
/// </summary>
public sealed class HostileFrameTests
{
    private static readonly Dictionary<string, string> Hostile = new()
    {
        ["a key twice at the top"] = """{"t":"req","id":1,"id":2,"op":"dummy","attrs":{}}""",
        ["a key twice in the attributes"] = """{"t":"req","id":1,"op":"BF_TUT_Set","attrs":{"progress":1,"progress":63}}""",
        ["a key twice deep down"] = """{"t":"req","id":1,"op":"dummy","attrs":{"a":[{"b":{"c":1,"c":2}}]}}""",
        ["a lone high surrogate escape"] = """{"t":"req","id":1,"op":"dummy","attrs":{"name":"x\ud800"}}""",
        ["a lone low surrogate escape in a key"] = """{"t":"req","id":1,"op":"dummy","attrs":{"\udc00":1}}""",
        ["a reversed surrogate pair"] = """{"t":"req","id":1,"op":"dummy","attrs":{"name":"\udc00\ud800"}}""",
        ["a lone surrogate character"] = "{\"t\":\"req\",\"id\":1,\"op\":\"dummy\",\"attrs\":{\"name\":\"\ud800\"}}",
    };

    /// <summary>
    /// Passes names and not the frames, which the test looks up in the table. Seven frames in
    /// process and six over a socket make 13 cases.
    /// </summary>
    public static TheoryData<Transport, string> Cases()
    {
        var data = new TheoryData<Transport, string>();
        foreach (var name in Hostile.Keys)
        {
            data.Add(Transport.InProcess, name);
            // A socket carries UTF-8: a lone surrogate character cannot travel on it as such.
            if (name != "a lone surrogate character") data.Add(Transport.WebSocket, name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_hostile_frame_earns_bye_protocol_one_log_line_and_the_service_goes_on(Transport transport, string name)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        await using (var channel = await world.OpenChannelAsync())
        {
            await channel.WriteFrameAsync(FrameCodec.Encode(new HelloFrame(1, GameVersion.Client, 7, "PC", "desktop", "en")));
            // Reading the welcome first shows that the connection was open, so the bye that
            // follows answers the hostile frame and not the hello.
            Assert.IsType<WelcomeFrame>(await ReadAsync(channel));

            // Written as raw text, since the point is a frame that was not built by the codec.
            await channel.WriteFrameAsync(Hostile[name]);

            var bye = Assert.IsType<ByeFrame>(await ReadAsync(channel));
            Assert.Equal(ByeReasons.Protocol, bye.Reason);
            // Null is the end of the channel: nothing may follow the bye.
            Assert.Null(await channel.ReadFrameAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
        }
        Assert.Single(world.Logs.Lines, l => l.Contains("closing a connection", StringComparison.Ordinal));
        // A bad frame is the client's doing, so it must not be logged as an error of the service.
        Assert.DoesNotContain(world.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));

        var client = await world.ClientAsync();
        Assert.False((await client.SignInAsync()).Error);
    }

    [Fact]
    public void Every_hostile_frame_is_a_frame_error_to_both_decoders()
    {
        foreach (var (name, text) in Hostile)
        {
            // Changes the type tag from request to reply, so that the decoder for frames from the
            // service gets the same malformed content.
            var asReply = text.Replace("\"t\":\"req\"", "\"t\":\"res\"", StringComparison.Ordinal);
            Assert.True(Throws(() => FrameCodec.DecodeFromClient(text)), name);
            Assert.True(Throws(() => FrameCodec.DecodeFromService(asReply)), name);
        }
    }

    /// <summary>
    /// Catches FrameException alone. Any other exception passes through and fails the test, so a
    /// decoder may not leak the errors of its JSON reader.
    /// </summary>
    private static bool Throws(Func<Frame> decode)
    {
        try
        {
            decode();
            return false;
        }
        catch (FrameException)
        {
            return true;
        }
    }

    /// <summary>
    /// Fails when the channel has ended, or after 10 seconds without a frame. Tests that expect the
    /// end read the channel directly.
    /// </summary>
    private static async Task<Frame> ReadAsync(IFrameChannel channel)
    {
        var text = await channel.ReadFrameAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(text);
        return FrameCodec.DecodeFromService(text!);
    }
}
