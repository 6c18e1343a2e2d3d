/*
 * Checks what the service refuses at each stage of a connection and how: with an error reply that
 * leaves it open, or with a bye that ends it. Tests about hello and frame size write raw frames
 * and read them with ReadAsync, while those about sign-in, codes and attributes use a TestClient.
 * Where a refusal must change nothing, the store is read afterwards. One test skips the service
 * and feeds bad text to the decoder, and the last shows that replies wait for the inbox to be
 * pumped.
 */
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Core;

/// <summary>The connection's state machine, the dispatcher's shared checks and the frame limits, over both transports.</summary>
public sealed class ProtocolTests
{
    /// <summary>
    /// Expects a frame: the end of the channel fails the assertion, and 10 seconds of silence fail
    /// the wait. A test that expects the end must call ReadFrameAsync itself and compare with null.
    /// </summary>
    private static async Task<Frame> ReadAsync(IFrameChannel channel)
    {
        var text = await channel.ReadFrameAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(text);
        return FrameCodec.DecodeFromService(text!);
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task A_request_before_hello_is_refused_and_hello_then_opens_the_connection(Transport transport)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        await using var channel = await world.OpenChannelAsync();

        await channel.WriteFrameAsync(FrameCodec.Encode(new RequestFrame(1, "dummy", null, new BackendData())));
        var refused = Assert.IsType<ReplyFrame>(await ReadAsync(channel));
        // The refusal is an ordinary reply carrying the request's id, not a bye, so the same
        // channel can still send its hello below.
        Assert.Equal((1L, true, ErrorCodes.HelloRequired), (refused.Id, refused.Error, refused.ErrorCode));

        await channel.WriteFrameAsync(FrameCodec.Encode(new HelloFrame(1, GameVersion.Client, 7, "PC", "desktop", "en")));
        var welcome = Assert.IsType<WelcomeFrame>(await ReadAsync(channel));
        // An exact comparison works because nothing in this test advances the world's clock
        // between the welcome and this line.
        Assert.Equal(world.Clock.NowMs, welcome.ServerTime);
    }

    /// <summary>
    /// Two refusals for a missing sign-in and two for an unknown code or operation, over each
    /// transport. The expected code also tells the test whether to sign in.
    /// </summary>
    public static TheoryData<Transport, string, string?, string> RefusedCases()
    {
        var data = new TheoryData<Transport, string, string?, string>();
        foreach (var transport in new[] { Transport.InProcess, Transport.WebSocket })
        {
            data.Add(transport, "dummy", null, ErrorCodes.NotAuthenticated);
            data.Add(transport, "Sync_Properties_All", null, ErrorCodes.NotAuthenticated);
            data.Add(transport, "log_event", "BF_No_Such_Code", ErrorCodes.UnknownCode);
            data.Add(transport, "no.such_op", null, ErrorCodes.UnknownCode);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public async Task Requests_before_sign_in_and_unknown_codes_are_refused(Transport transport, string op, string? code, string expected)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        var client = await world.ClientAsync();
        // Signed in for the unknown codes, so that a missing sign-in cannot be the reason for the
        // refusal. The other cases stay signed out on purpose.
        if (expected == ErrorCodes.UnknownCode) await client.SignInAsync();

        var reply = await client.CallAsync(op, code: code);

        Assert.True(reply.Error);
        Assert.Equal(expected, reply.ErrorCode);
    }

    /// <summary>
    /// Four ways to break the declaration of progress: missing, too large at 64, text in place of a
    /// number, and a value beyond 32 bits.
    /// </summary>
    public static TheoryData<Transport, BackendData> BadProgress()
    {
        var data = new TheoryData<Transport, BackendData>();
        foreach (var transport in new[] { Transport.InProcess, Transport.WebSocket })
        {
            data.Add(transport, new BackendData());
            data.Add(transport, new BackendData().Set("progress", 64));
            data.Add(transport, new BackendData().Set("progress", "3"));
            // A 64-bit number where a 32-bit one is declared is out of range, never truncated to 3.
            data.Add(transport, new BackendData().Set("progress", (1L << 32) + 3));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadProgress))]
    public async Task A_schema_violation_names_the_attribute_and_changes_nothing(Transport transport, BackendData attrs)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        var client = await world.ClientAsync();
        await client.SignInAsync();

        var reply = await client.EventAsync("BF_TUT_Set", attrs);

        Assert.Equal(ErrorCodes.InvalidAttribute, reply.ErrorCode);
        Assert.Equal("progress", reply.Errors.GetString("attribute"));
        // Progress is still 0, so the check came before any write. Had the 64-bit value been cut
        // down, 3 would stand here.
        Assert.Equal(0L, await world.ScalarAsync<long>("SELECT tut_progress FROM players"));
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task An_oversize_frame_earns_bye_protocol_and_a_closed_channel(Transport transport)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        await using var channel = await world.OpenChannelAsync();
        await channel.WriteFrameAsync(FrameCodec.Encode(new HelloFrame(1, GameVersion.Client, 7, "PC", "desktop", "en")));
        Assert.IsType<WelcomeFrame>(await ReadAsync(channel));

        // One pad and 16 numbered ones of 4000 characters make 68,000 characters, before names and
        // punctuation. The size is spread over 17 attributes, so it is the frame as a whole that
        // is too large.
        var attrs = new BackendData().Set("pad", new string('a', 4000));
        for (int i = 0; i < 16; i++) attrs.Set("pad" + i, new string('a', 4000));
        await channel.WriteFrameAsync(FrameCodec.Encode(new RequestFrame(1, "dummy", null, attrs)));

        // The service answers with a bye and not an error reply, and the channel then ends.
        var bye = Assert.IsType<ByeFrame>(await ReadAsync(channel));
        Assert.Equal(ByeReasons.Protocol, bye.Reason);
        Assert.Null(await channel.ReadFrameAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// The second text is valid JSON but an array, not an object. The third is a well-formed
    /// request whose nesting alone is at fault: the frame, its attrs and the nine objects from a to
    /// i make eleven levels.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"t\":\"req\",\"id\":1,\"op\":\"dummy\",\"attrs\":{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":{\"f\":{\"g\":{\"h\":{\"i\":{\"j\":1}}}}}}}}}}}")]
    public void Frames_that_are_not_json_objects_or_nest_too_deep_are_refused(string text) =>
        Assert.Throws<FrameException>(() => FrameCodec.DecodeFromClient(text));

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task Replies_reach_game_code_only_when_the_inbox_is_pumped(Transport transport)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        var client = await world.ClientAsync();
        await client.SignInAsync();
        int? ranOn = null;

        client.Client.Send("dummy", null, new BackendData(), _ => ranOn = Environment.CurrentManagedThreadId);
        await client.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The client is idle, so the reply has arrived, yet the callback has not run: the reply
        // sits in the inbox as its one entry.
        Assert.Null(ranOn);
        Assert.Equal(1, client.Inbox.Count);

        // Taken after the last await, since a continuation may resume on another thread. From here
        // to the assertion nothing is awaited, so the callback must have run on this thread,
        // inside Pump.
        int pumpingThread = Environment.CurrentManagedThreadId;
        client.Inbox.Pump();
        Assert.Equal(pumpingThread, ranOn);
    }
}
