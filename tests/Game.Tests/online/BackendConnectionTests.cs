/*
 * Opens a BackendConnection on one end of an in-memory FramePipe while the test plays the service
 * on the other. Each test has its own temporary folder, in which a damaged outbox file may lie
 * before the opening. The connection takes charge of the host passed to it: the host is disposed
 * once, either with the connection or as soon as the opening fails.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online;

/// <summary>Opening the connection over an in-memory channel, with the device's outbox file as a damaged disk leaves it.</summary>
public sealed class BackendConnectionTests : IDisposable
{
    /// <summary>
    /// Damaged in two ways at once, though not cut short: the key appears twice, and the bundle is
    /// an escaped high surrogate without its partner.
    /// </summary>
    private const string DamagedOutbox = """{"key":"k1","key":"k2","op":"log_event","code":"BFP_Segment","attrs":{"bundle":"\ud800"}}""";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "bf-connection-" + Guid.NewGuid().ToString("N"));

    public BackendConnectionTests() => Directory.CreateDirectory(_data);

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts disposals instead of setting a flag, so a second one would show up as 2.
    /// </summary>
    private sealed class Host : IAsyncDisposable
    {
        public int Disposed { get; private set; }

        public ValueTask DisposeAsync()
        {
            Disposed++;
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task A_damaged_outbox_is_set_aside_and_the_connection_opens()
    {
        File.WriteAllText(Path.Combine(_data, BackendConnection.OutboxFile), DamagedOutbox + "\n");
        var (client, service) = FramePipe.Create();
        var host = new Host();
        // Has to run alongside OpenAsync: the service waits for the hello, and the opening waits
        // for the welcome. Run one after the other, they would block.
        var answer = Task.Run(async () =>
        {
            Assert.NotNull(await service.ReadFrameAsync());
            await service.WriteFrameAsync(FrameCodec.Encode(new WelcomeFrame(GameVersion.Protocol, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), "s1")));
        });

        var connection = await BackendConnection.OpenAsync(client, _data, "en", host: host).WaitAsync(TimeSpan.FromSeconds(20));
        // Awaited so that a failed assert on the service side reaches the test.
        await answer;

        Assert.Equal(0, host.Disposed);
        Assert.True(File.Exists(Path.Combine(_data, BackendConnection.OutboxFile + ".bad")));
        await connection.DisposeAsync();
        Assert.Equal(1, host.Disposed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_failed_opening_shuts_down_the_service_started_for_it_and_closes_the_channel(bool damagedOutbox)
    {
        if (damagedOutbox) File.WriteAllText(Path.Combine(_data, BackendConnection.OutboxFile), DamagedOutbox + "\n");
        var (client, service) = FramePipe.Create();
        var host = new Host();
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync(); // the hello never completes

        // Accepts subclasses too, such as the TaskCanceledException that cancelled tasks usually
        // throw.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => BackendConnection.OpenAsync(client, _data, "en", cancelled.Token, host));

        Assert.Equal(1, host.Disposed);
        // A null frame means the channel has ended, and as it is the first read, no hello came
        // before it. The time limit turns a channel left open into a failure instead of a hang.
        Assert.Null(await service.ReadFrameAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
