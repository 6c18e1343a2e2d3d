/*
 * Follows a device's session and pushes across connections. The first test drops a client, pushes
 * while it is away and resumes with the same device, token and last handled sequence number, then
 * checks order and numbering. The others cover the ends of a session: tokens that must not resume,
 * and an older connection that a new sign-in pushes out. Pushes reach a client's list when its
 * inbox is pumped, so the tests wait with PumpUntilAsync.
 */
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Core;

/// <summary>Pushes are kept per device until acknowledged and replayed in order on resume.</summary>
public sealed class ResumeTests
{
    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task Pushes_sent_while_the_socket_is_down_arrive_once_in_order_after_resume(Transport transport)
    {
        await using var world = await BackendWorld.StartAsync(transport, handlers: new TestHandlers());
        var client = await world.ClientAsync();
        await client.SignInAsync();
        await TestHandlers.PushAsync(world.Service, client.PlayerId!, 1, TimeSpan.FromDays(7));
        await client.PumpUntilAsync(() => client.Pushes.Count == 1);
        // Read before the client is disposed. Together with the token, it is what the next
        // connection needs to resume: the number says which pushes were already handled.
        long handled = client.Client.LastHandledSeq;
        string token = client.SessionToken!;
        await client.Client.DisposeAsync();

        for (int n = 2; n <= 4; n++) await TestHandlers.PushAsync(world.Service, client.PlayerId!, n, TimeSpan.FromDays(7));
        // A push whose time has passed while the device was away is never delivered.
        await TestHandlers.PushAsync(world.Service, client.PlayerId!, 99, TimeSpan.FromSeconds(30));
        // One minute outlasts the 30 seconds of push 99 but not the seven days of the others.
        world.Clock.Advance(TimeSpan.FromMinutes(1));

        var back = await world.ClientAsync(client.Device, handled);
        var resumed = await back.CallAsync("auth.resume", new BackendData().Set("session_token", token).Set("device_id", client.Device.Id));
        Assert.False(resumed.Error, resumed.Errors.ToJson());
        Assert.Equal(client.PlayerId, resumed.Data.GetString("player_id"));
        await back.PumpUntilAsync(() => back.Pushes.Count >= 3);
        // Sent after the resume, to check that a live push follows the replayed ones in order.
        await TestHandlers.PushAsync(world.Service, client.PlayerId!, 5, TimeSpan.FromDays(7));
        await back.PumpUntilAsync(() => back.Pushes.Count >= 4);
        // The wait above ends as soon as four pushes are there. Draining, a short delay and one
        // more pump give a duplicate or the expired push the chance to turn up and fail the exact
        // lists below.
        await world.Service.DrainAsync();
        await Task.Delay(50);
        back.Inbox.Pump();

        Assert.Equal([2, 3, 4, 5], back.Pushes.Select(p => p.Body.GetInt("n") ?? 0));
        // The expired push had taken number 5, so the live one gets 6. A gap in the numbers is
        // therefore normal and must not be read as a lost push.
        Assert.Equal([2L, 3L, 4L, 6L], back.Pushes.Select(p => p.Seq));
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test, so a new name without a branch would
    /// leave the session valid.
    /// </summary>
    public static TheoryData<string> BadResumes() => new("unknown token", "other device", "revoked by a new sign-in", "expired");

    [Theory]
    [MemberData(nameof(BadResumes))]
    public async Task A_resume_with_a_bad_session_is_refused(string problem)
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();
        string token = client.SessionToken!, deviceId = client.Device.Id;
        // Each branch spoils one thing and leaves the rest as it was: the token, the device id,
        // the session itself through a later sign-in, or its age.
        switch (problem)
        {
            case "unknown token": token = new string('A', 43); break;
            case "other device": deviceId = Guid.NewGuid().ToString(); break;
            case "revoked by a new sign-in": await (await world.ClientAsync(client.Device)).SignInAsync(); break;
            case "expired": world.Clock.Advance(TimeSpan.FromDays(31)); break;
        }

        // The resume comes from a fresh client that has not signed in, so the token and device id
        // sent with it are all it has to show.
        var other = await world.ClientAsync();
        var reply = await other.CallAsync("auth.resume", new BackendData().Set("session_token", token).Set("device_id", deviceId));

        Assert.Equal(ErrorCodes.SessionInvalid, reply.ErrorCode);
    }

    [Fact]
    public async Task A_second_sign_in_of_the_same_device_replaces_the_first_connection()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var first = await world.ClientAsync();
        await first.SignInAsync();

        await (await world.ClientAsync(first.Device)).SignInAsync();
        // The first client is not closed by the test. It has to learn of its replacement from the
        // service, and pumping until it reports closed makes the reason available.
        await first.PumpUntilAsync(() => first.Client.Closed);

        Assert.Equal(ByeReasons.Replaced, first.Client.ByeReason);
    }
}
