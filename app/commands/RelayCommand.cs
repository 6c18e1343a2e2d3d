/*
 * Builds the relay command line and runs the relay server until a signal stops it. Create ties the
 * options to Run and hangs the ticket subcommand beside them. Both get their key from a file
 * through LoadKey, except that a loopback relay started without one makes its own key and writes
 * it out, so that the ticket subcommand can be pointed at that file. Bad arguments and key files
 * that fail to load leave as CommandLineException, while a server that cannot start is reported on
 * the output with exit code 1.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Brackenfall.Lockstep.Realtime;

namespace Brackenfall.App;

/// <summary>
/// <c>relay [--bind ADDRESS:PORT] [--region NAME] [--key-file FILE]</c>: the realtime relay, one
/// process serving many rooms, until Ctrl+C or SIGTERM. Loopback by default; any other address
/// needs a key file (the tickets' HMAC key). Its first line names the address it listens on (the
/// port it took for port 0); its last line is
/// <c>relay: stopped, rooms=&lt;n&gt; peers=&lt;n&gt; refused=&lt;n&gt; datagrams_in=&lt;n&gt; datagrams_out=&lt;n&gt; dropped=&lt;n&gt;</c>.
/// <c>relay ticket --room ID --player P --key-file FILE [--minutes M]</c> prints a room ticket.
/// </summary>
public static class RelayCommand
{
    public const string DefaultBind = "127.0.0.1:7360";

    public static Command Create()
    {
        var bind = new Option<string>("--bind")
        {
            HelpName = "ADDRESS:PORT",
            Description = "where to listen (port 0 takes a free one); anything but loopback needs --key-file",
            DefaultValueFactory = _ => DefaultBind,
        };
        var region = new Option<string>("--region") { HelpName = "NAME", Description = "the region this relay serves, in its ping answers", DefaultValueFactory = _ => "local" };
        var keyFile = CommandOptions.Text("--key-file", "FILE", "the file holding the room tickets' key (without it a loopback relay makes a fresh key file)");
        var command = new Command("relay", "run the realtime relay (rooms with tickets, lockstep inputs) until Ctrl+C; loopback unless given a key file")
        {
            bind, region, keyFile, Ticket(),
        };
        command.SetAction(result => Run(result.GetValue(bind)!, result.GetValue(region)!, result.GetValue(keyFile), result.InvocationConfiguration.Output));
        return command;
    }

    private static Command Ticket()
    {
        var room = new Option<string>("--room") { HelpName = "ID", Description = "the room (the match id)", Required = true };
        var player = new Option<string>("--player") { HelpName = "P", Description = "the member's nickname (the player id)", Required = true };
        var keyFile = new Option<string>("--key-file") { HelpName = "FILE", Description = "the relay's key file", Required = true };
        var minutes = CommandOptions.Int("--minutes", "M", "minutes the ticket holds", 10, min: 1, max: 24 * 60);
        var command = new Command("ticket", "print a room ticket for a member, signed with the relay's key") { room, player, keyFile, minutes };
        command.SetAction(result =>
        {
            // The key is loaded before the names are checked, so a bad key file is the first thing
            // reported.
            var key = LoadKey(result.GetValue(keyFile)!);
            string roomName = result.GetValue(room)!, nickname = result.GetValue(player)!;
            if (roomName.Length is 0 or > RoomProtocol.MaxText || nickname.Length is 0 or > RoomProtocol.MaxText)
                throw new CommandLineException($"the room and the player are 1 to {RoomProtocol.MaxText} characters");
            // The expiry is an absolute UTC time counted from now: with the default of 10, a
            // ticket issued at 12:00 holds until 12:10.
            result.InvocationConfiguration.Output.WriteLine(RoomTicket.Issue(key, roomName, nickname, DateTimeOffset.UtcNow.AddMinutes(result.GetValue(minutes))));
            return 0;
        });
        return command;
    }

    public static int Run(string bind, string region, string? keyFile, TextWriter output)
    {
        if (!IPEndPoint.TryParse(bind, out var endpoint) || endpoint.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            throw new CommandLineException($"--bind needs an IPv4 ADDRESS:PORT, not \"{bind}\"");
        if (region.Length is 0 or > RoomProtocol.MaxText) throw new CommandLineException($"--region is 1 to {RoomProtocol.MaxText} characters");
        byte[] key;
        // A given file is used on any address; only a loopback bind gets past the second test to
        // make a key.
        if (keyFile != null) key = LoadKey(keyFile);
        else if (!IPAddress.IsLoopback(endpoint.Address)) throw new CommandLineException($"a relay on {endpoint.Address} needs --key-file: without one it would sign tickets with a key no backend knows");
        else
        {
            // The process id keeps relays running side by side from overwriting each other's key.
            // Run leaves the file in place when it ends.
            keyFile = Path.Combine(Path.GetTempPath(), $"brackenfall-relay-{Environment.ProcessId}.key");
            // The key is the 44 ASCII characters of the Base64 text, not the 32 random bytes
            // behind them; the same 44 bytes go to the server and to the file.
            key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).Select(c => (byte)c).ToArray();
            File.WriteAllBytes(keyFile, key);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            output.WriteLine($"relay: no --key-file; tickets are signed with a fresh key in {keyFile}");
        }

        using var server = new RelayServer(new RelayServerOptions { Bind = endpoint.Address, Port = endpoint.Port, Region = region, Key = key });
        if (!server.Start())
        {
            output.WriteLine($"relay: cannot listen on {bind}");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"relay: listening on {endpoint.Address}:{server.Port} region={region}"));
        // The server's run blocks, so a line left in a buffer would keep the address from a
        // process waiting to read it.
        output.Flush();

        // Declared before the signal registrations and so disposed after them: the handlers are
        // removed before the source they cancel.
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext signal)
        {
            // Suppresses the signal's default action, which would end the process before the last
            // line is written and the server disposed.
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        server.Run(stop.Token);
        output.WriteLine($"relay: stopped, {server.Stats}");
        return 0;
    }

    /// <summary>
    /// Turns a null key into a CommandLineException carrying the loader's reason, so callers go on
    /// only with a key.
    /// </summary>
    private static byte[] LoadKey(string path) =>
        RoomTicket.TryLoadKey(path, out var problem) ?? throw new CommandLineException(problem!);
}
