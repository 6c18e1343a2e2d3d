/*
 * Runs a table of named sign-in scenarios against a backend, covering devices, registration,
 * passwords, lock-out and external tickets. Sign_in_case looks up one scenario by name and runs it
 * in a fresh world on the given transport. The log-capture test runs the same table in process and
 * then searches the logs, the replies and the database files for the values that Run collected. A
 * scenario must therefore make its calls through Run's helpers, since a secret sent around them
 * would not be searched for. Separate tests cover the disabled external platform and the password
 * hasher.
 */
using System.Text;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Security;

namespace Brackenfall.Backend.Tests.Accounts;

/// <summary>
/// The sign-in case table. Each case runs against a fresh service; one test runs the whole table
/// under a log capture and checks that no password, token, ticket or device secret reached a log,
/// a reply or the store in the clear.
/// </summary>
public sealed class SignInTests
{
    private const string Password = "correct horse battery";

    /// <summary>One case's world plus every secret it used and every reply it saw.</summary>
    private sealed class Run(BackendWorld world)
    {
        public BackendWorld World => world;
        /// <summary>
        /// Values that must appear neither in a log nor in the store. The shared password is in the
        /// list from the start, and the helpers below add the others as they are used.
        /// </summary>
        public List<string> Secrets { get; } = [Password];
        /// <summary>
        /// Passwords are also listed apart because they must not appear in replies either, whereas
        /// a session token has to be returned to its client.
        /// </summary>
        public List<string> Passwords { get; } = [Password];
        public List<ReplyFrame> Replies { get; } = [];

        /// <summary>
        /// Passing the device of an earlier client gives a second client on the same device.
        /// Without one, the client's own device is used, and its secret is recorded in both cases.
        /// </summary>
        public async Task<TestClient> ClientAsync(TestDevice? device = null)
        {
            var client = await world.ClientAsync(device);
            Secrets.Add(client.Device.Secret);
            return client;
        }

        /// <summary>
        /// The other helpers send through here, so that each reply is kept for the search and
        /// handed to the client, and a session token in it is recorded.
        /// </summary>
        public async Task<ReplyFrame> CallAsync(TestClient client, string op, BackendData attrs)
        {
            var reply = await client.CallAsync(op, attrs);
            Replies.Add(reply);
            client.Remember(reply);
            // A reply without a token, such as a refusal, gives null, fails the pattern and adds
            // nothing.
            if (reply.Data.GetString("session_token") is string token) Secrets.Add(token);
            return reply;
        }

        public Task<ReplyFrame> DeviceAsync(TestClient client) =>
            CallAsync(client, "auth.device", client.Device.Fields(new BackendData().Set("display_name", "Tester")));

        public Task<ReplyFrame> RegisterAsync(TestClient client, string name, string password)
        {
            // Recorded before the call, so a password that the service refuses is searched for as
            // well.
            Passwords.Add(password);
            Secrets.Add(password);
            return CallAsync(client, "auth.register", client.Device.Fields(new BackendData().Set("user_name", name).Set("password", password)));
        }

        public Task<ReplyFrame> PasswordAsync(TestClient client, string name, string password)
        {
            // Wrong guesses are recorded too: a mistyped password in a log would give away nearly
            // as much as the right one.
            Passwords.Add(password);
            Secrets.Add(password);
            return CallAsync(client, "auth.password", client.Device.Fields(new BackendData().Set("user_name", name).Set("password", password)));
        }

        /// <summary>
        /// Issues a ticket for the uid, valid for five minutes, and records it. It needs a world
        /// started with the external platform, as the table's worlds are.
        /// </summary>
        public string Ticket(string uid)
        {
            var ticket = world.External!.Issue("Platform", uid, "Linked One", TimeSpan.FromMinutes(5));
            Secrets.Add(ticket);
            return ticket;
        }

        public Task<ReplyFrame> ExternalAsync(TestClient client, string ticket, bool doNotCreate) =>
            CallAsync(client, "auth.external", client.Device.Fields(new BackendData()
                .Set("ticket", ticket).Set("platform", "Platform").Set("do_not_create", doNotCreate)));

        /// <summary>
        /// Sends the ticket nested under "script" with field names of its own. The address in
        /// UserName is one the log-capture test looks for in the logs.
        /// </summary>
        public Task<ReplyFrame> ScriptAsync(TestClient client, string uid, string ticket) =>
            CallAsync(client, "auth.device_script", client.Device.Fields(new BackendData().Set("script", new BackendData()
                .Set("UserName", "someone@example.invalid").Set("ExternalUid", uid).Set("ExternalToken", ticket).Set("ExternalPlatform", "Platform"))));
    }

    /// <summary>
    /// The key is both the test's display name and the way the theory finds the scenario, since the
    /// theory data carries the name and not the delegate.
    /// </summary>
    private static readonly Dictionary<string, Func<Run, Task>> Cases = new()
    {
        ["new device"] = async run =>
        {
            var reply = await run.DeviceAsync(await run.ClientAsync());
            Assert.False(reply.Error);
            Assert.True(reply.Data.GetBool("new_player"));
            Assert.Matches("^[0-9a-f]{24}$", reply.Data.GetString("player_id"));
            Assert.Equal(43, reply.Data.GetString("session_token")!.Length);
        },
        ["the same device again"] = async run =>
        {
            var first = await run.ClientAsync();
            var created = await run.DeviceAsync(first);
            // The new client carries the first one's device, so id and secret both match and the
            // same player comes back.
            var again = await run.DeviceAsync(await run.ClientAsync(first.Device));
            Assert.False(again.Data.GetBool("new_player"));
            Assert.Equal(created.Data.GetString("player_id"), again.Data.GetString("player_id"));
        },
        ["a known device with a wrong secret"] = async run =>
        {
            var owner = await run.ClientAsync();
            await run.DeviceAsync(owner);
            var impostor = await run.ClientAsync();
            // The fields are put together by hand to pair the owner's device id with another
            // device's secret, which Device.Fields would not do.
            var reply = await run.CallAsync(impostor, "auth.device", new BackendData()
                .Set("device_id", owner.Device.Id).Set("device_secret", impostor.Device.Secret));
            Assert.Equal(ErrorCodes.DeviceSecretMismatch, reply.ErrorCode);
        },
        ["registration, then the password on a new device"] = async run =>
        {
            var registered = await run.RegisterAsync(await run.ClientAsync(), "Wren.Tester", Password);
            Assert.False(registered.Error, registered.Errors.ToJson());
            // The name is given in lower case and from another device, so the player can be found
            // by the credentials alone, and the match must ignore case.
            var signedIn = await run.PasswordAsync(await run.ClientAsync(), "wren.tester", Password);
            Assert.False(signedIn.Error, signedIn.Errors.ToJson());
            Assert.Equal(registered.Data.GetString("player_id"), signedIn.Data.GetString("player_id"));
        },
        ["a duplicate registration"] = async run =>
        {
            await run.RegisterAsync(await run.ClientAsync(), "wren", Password);
            // The password differs from the first one, so the clash is on the name, again
            // regardless of case.
            var again = await run.RegisterAsync(await run.ClientAsync(), "WREN", "another long password");
            Assert.Equal(ErrorCodes.UserNameTaken, again.ErrorCode);
        },
        ["registration while signed in attaches to the player once"] = async run =>
        {
            var client = await run.ClientAsync();
            var player = (await run.DeviceAsync(client)).Data.GetString("player_id");
            var attached = await run.RegisterAsync(client, "wren", Password);
            Assert.Equal(player, attached.Data.GetString("player_id"));
            // "wren2" is a free name, so the refusal comes from the player already having
            // credentials.
            Assert.Equal(ErrorCodes.CredentialsExist, (await run.RegisterAsync(client, "wren2", Password)).ErrorCode);
        },
        ["a password too short or equal to the name"] = async run =>
        {
            var client = await run.ClientAsync();
            Assert.Equal("password", (await run.RegisterAsync(client, "wren", "short")).Errors.GetString("attribute"));
            // The password equals the name except for its capitals, so the comparison must ignore
            // case.
            Assert.Equal("password", (await run.RegisterAsync(client, "wrenwrenwren", "WrenWrenWren")).Errors.GetString("attribute"));
        },
        ["a wrong password and an unknown user get the same reply"] = async run =>
        {
            await run.RegisterAsync(await run.ClientAsync(), "wren", Password);
            var wrong = await run.PasswordAsync(await run.ClientAsync(), "wren", "not the password");
            var unknown = await run.PasswordAsync(await run.ClientAsync(), "nobody", "not the password");
            Assert.Equal(ErrorCodes.InvalidCredentials, wrong.ErrorCode);
            // The errors and the data are compared whole, not just by code, because any difference
            // would tell a caller which user names exist.
            Assert.Equal(wrong.Errors.ToJson(), unknown.Errors.ToJson());
            Assert.Equal(wrong.Data.ToJson(), unknown.Data.ToJson());
        },
        ["lock-out after 10 failures"] = async run =>
        {
            await run.RegisterAsync(await run.ClientAsync(), "wren", Password);
            var client = await run.ClientAsync();
            for (int i = 0; i < 10; i++)
            {
                // The clock moves 7 seconds before each guess, so the first and the tenth failure
                // lie 63 seconds apart. All ten are still answered as wrong credentials, and the
                // lock shows from the next attempt on.
                run.World.Clock.Advance(TimeSpan.FromSeconds(7));
                Assert.Equal(ErrorCodes.InvalidCredentials, (await run.PasswordAsync(client, "wren", "wrong guess " + i)).ErrorCode);
            }
            run.World.Clock.Advance(TimeSpan.FromSeconds(7));
            // Even the right password is refused while the lock holds. Sixteen minutes later the
            // same call succeeds.
            Assert.Equal(ErrorCodes.LockedOut, (await run.PasswordAsync(client, "wren", Password)).ErrorCode);
            run.World.Clock.Advance(TimeSpan.FromMinutes(16));
            Assert.False((await run.PasswordAsync(client, "wren", Password)).Error);
        },
        ["external: unknown"] = async run =>
        {
            var client = await run.ClientAsync();
            Assert.Equal(ErrorCodes.PlayerNotFound, (await run.ExternalAsync(client, run.Ticket("uid-1"), doNotCreate: true)).ErrorCode);
            // The earlier call had doNotCreate set, and the uid is still unknown here, so that
            // call created no player. A new ticket is issued because each is accepted once.
            var script = await run.ScriptAsync(client, "uid-1", run.Ticket("uid-1"));
            Assert.Equal("PlayerNotFound", script.Errors.GetString("result"));
        },
        ["external: linked"] = async run =>
        {
            // This creates the player for the uid on one device. The script sign-in below comes
            // from a different device and must reach the same player through the uid.
            var created = await run.ExternalAsync(await run.ClientAsync(), run.Ticket("uid-2"), doNotCreate: false);
            Assert.True(created.Data.GetBool("new_player"));
            var client = await run.ClientAsync();
            string ticket = run.Ticket("uid-2");
            var script = await run.ScriptAsync(client, "uid-2", ticket);
            Assert.Equal("AlreadyLogin", script.Data.GetString("result"));
            Assert.Equal(created.Data.GetString("player_id"), script.Data.GetString("player_id"));
            // A ticket is accepted once.
            var replay = await run.ScriptAsync(await run.ClientAsync(), "uid-2", ticket);
            // The replay comes from yet another device but with the ticket already used, so the
            // ticket itself is what gets refused.
            Assert.Equal("InvalidToken", replay.Errors.GetString("result"));
        },
    };

    /// <summary>
    /// Pairs both transports with every scenario: 2 × 11 = 22 rows. A scenario added to the table
    /// is picked up without a change here.
    /// </summary>
    public static TheoryData<Transport, string> CaseNames()
    {
        var data = new TheoryData<Transport, string>();
        foreach (var transport in new[] { Transport.InProcess, Transport.WebSocket })
            foreach (var name in Cases.Keys) data.Add(transport, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task Sign_in_case(Transport transport, string name)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        await Cases[name](new Run(world));
    }

    [Fact]
    public async Task A_log_capture_of_the_whole_table_holds_no_password_token_ticket_or_secret()
    {
        // One capture serves all the worlds, so each round also searches the log lines of the
        // rounds before it.
        var logs = new LogCapture();
        foreach (var (name, scenario) in Cases)
        {
            await using var world = await BackendWorld.StartAsync(Transport.InProcess, logs: logs);
            var run = new Run(world);
            await scenario(run);
            // The service is drained before the search, so that the logs and the store are read
            // after the scenario's work is done.
            await world.Service.DrainAsync();

            var stored = await StoreTextAsync(world);
            foreach (var secret in run.Secrets)
            {
                Assert.DoesNotContain(secret, logs.Text);
                Assert.DoesNotContain(secret, stored);
            }
            // Replies are searched in their encoded form, and for passwords alone, since a sign-in
            // reply rightly carries its session token.
            foreach (var password in run.Passwords)
                Assert.All(run.Replies, reply => Assert.DoesNotContain(password, FrameCodec.Encode(reply)));
            Assert.DoesNotContain("someone@example.invalid", logs.Text);
        }
        // Guards against an empty pass: a capture that recorded nothing would satisfy each
        // DoesNotContain above. The next line does the same for debug output, which must be among
        // the captured lines.
        Assert.Contains(logs.Lines, l => l.Contains("auth.password", StringComparison.Ordinal));
        Assert.Contains(logs.Lines, l => l.StartsWith("Debug", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_no_external_platform_configured_external_sign_in_is_disabled()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess, externalPlatform: false);
        var client = await world.ClientAsync();

        // The ticket is a made-up text, which is enough because the reply expected here concerns
        // the platform and not the ticket.
        var reply = await client.CallAsync("auth.external", client.Device.Fields(new BackendData().Set("ticket", "x.y").Set("platform", "Platform")));

        Assert.Equal(ErrorCodes.ExternalPlatformDisabled, reply.ErrorCode);
    }

    [Fact]
    public void Passwords_are_hashed_with_600000_iterations_by_default_and_rehashed_when_older()
    {
        Assert.Equal(600_000, new PasswordHasher().Iterations);
        // A hash made with 1,000 iterations is checked by a hasher set to 2,000. It still
        // verifies, so the count comes from the stored hash, and the lower count is what sets
        // rehash.
        var old = new PasswordHasher(1_000).Hash(Password);
        var current = new PasswordHasher(2_000);

        Assert.True(current.Verify(Password, old, out bool rehash));
        Assert.True(rehash);
        Assert.False(current.Verify("wrong", old, out _));
        // A stored hash whose parts cannot be read must count as a mismatch and not throw.
        Assert.False(current.Verify(Password, "pbkdf2-sha256$x$y$z", out _));
    }

    /// <summary>Everything the store holds, as text (the database and its write-ahead log).</summary>
    private static async Task<string> StoreTextAsync(BackendWorld world)
    {
        await world.Service.DrainAsync();
        var text = new StringBuilder();
        // The pattern also takes in the files beside the database whose names start the same way,
        // because recent writes may so far be in the write-ahead log alone.
        foreach (var file in Directory.GetFiles(world.Directory, "backend.db*"))
        {
            // The service is still running and has the database open, so the sharing flags must
            // allow its writing and deleting, or the open could fail.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Latin-1 turns each byte into exactly one character, so binary pages decode without
            // loss and an ASCII secret among them can be found by a plain text search.
            using var reader = new StreamReader(stream, Encoding.Latin1);
            text.Append(await reader.ReadToEndAsync());
        }
        return text.ToString();
    }
}
