using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Brackenfall.Backend.Protocol;
using Brackenfall.BackendLoad;

// backendload --url ws://127.0.0.1:7350/v1/ws [--url ws://... (a second instance)] [--clients 100] [--requests 50]
// Each client signs in with a new device, then sends the requests one after another, alternating a
// property read (Sync_Properties_All, already up to date) and a durable counter write
// (BF_Event_Count). Clients are spread over the URLs in turn and connect from loopback addresses
// 127.0.0.2 and up, two clients an address, because sign-ins are limited per address. Prints
// requests a second over the whole run and latency percentiles. Bounded: it stops by itself.
var urls = new List<Uri>();
int clients = 100, requests = 50;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--url" when i + 1 < args.Length:
            urls.Add(new Uri(args[++i]));
            break;
        case "--clients" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c is > 0 and <= 2000:
            clients = c;
            i++;
            break;
        case "--requests" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r is > 0 and <= 55:
            requests = r;
            i++;
            break;
        default:
            Console.Error.WriteLine("backendload: usage: --url ws://127.0.0.1:PORT/v1/ws [--url ...] [--clients 1-2000] [--requests 1-55]");
            return 2;
    }
}
if (urls.Count == 0 || urls.Any(u => !IPAddress.TryParse(u.Host, out var a) || !IPAddress.IsLoopback(a)))
{
    Console.Error.WriteLine("backendload: give at least one --url, on a loopback address");
    return 2;
}

using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(5));
var latencies = new ConcurrentBag<double>();
var errors = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var connected = new List<LoadClient>();
for (int n = 0; n < clients; n++)
{
    var client = new LoadClient(urls[n % urls.Count], new IPAddress([127, 0, (byte)(n / 2 / 250), (byte)(2 + n / 2 % 250)]));
    await client.ConnectAsync(stop.Token);
    connected.Add(client);
}

async Task RunAsync(LoadClient client)
{
    await start.Task;
    var device = Guid.NewGuid().ToString();
    var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    var signIn = new BackendData().Set("device_id", device).Set("device_secret", secret).Set("device_kind", "desktop");
    Record(await client.CallAsync("auth.device", null, signIn, false, stop.Token));
    for (int i = 0; i < requests; i++)
    {
        if (i % 2 == 0)
            Record(await client.CallAsync("log_event", "Sync_Properties_All", new BackendData().Set("version", GameVersion.Client).Set("build", 1), false, stop.Token));
        else
            Record(await client.CallAsync("log_event", "BF_Event_Count", new BackendData().Set("Event_code", "load_test").Set("Event_amount", 1), true, stop.Token));
    }
}

void Record((TimeSpan Took, string? Error) result)
{
    latencies.Add(result.Took.TotalMilliseconds);
    if (result.Error != null) errors.AddOrUpdate(result.Error, 1, (_, v) => v + 1);
}

var runs = connected.Select(c => Task.Run(() => RunAsync(c))).ToList();
var clock = Stopwatch.StartNew();
start.SetResult();
await Task.WhenAll(runs);
var wall = clock.Elapsed;
foreach (var client in connected) await client.DisposeAsync();

var sorted = latencies.OrderBy(x => x).ToArray();
double Percentile(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"backendload: {clients} clients over {urls.Count} instance(s), {sorted.Length} requests in {wall.TotalSeconds:0.00} s: " +
    $"{sorted.Length / wall.TotalSeconds:0} requests/s, p50 {Percentile(0.50):0.0} ms, p99 {Percentile(0.99):0.0} ms, " +
    $"errors {(errors.IsEmpty ? "none" : string.Join(", ", errors.Select(e => $"{e.Key} {e.Value}")))}; {Environment.ProcessorCount} cores"));
return errors.IsEmpty ? 0 : 1;
