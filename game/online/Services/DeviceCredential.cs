using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online.Backend;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online;

/// <summary>
/// This device's identity at the backend: an id and a secret made at random on first run and kept
/// in "device.json" in the data folder, readable by the user alone. The secret is never derived
/// from anything on the machine, never logged and never shown (<see cref="ToString"/> leaves it out).
/// </summary>
public sealed partial class DeviceCredential
{
    public const string FileName = "device.json";

    private DeviceCredential(string deviceId, string secret)
    {
        DeviceId = deviceId;
        Secret = secret;
    }

    public string DeviceId { get; }

    public string Secret { get; }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>Where the last good copy of the credential is kept, beside the file.</summary>
    public static string CopyPathIn(string dataDirectory) => PathIn(dataDirectory) + ".last-good";

    /// <summary>
    /// The stored credential, else a new one, stored before it is returned. A damaged file is set
    /// aside (kept, as "device.json.bad") with one warning, and the last good copy kept beside it
    /// takes its place, so a damaged file does not cost the player the account; only when there
    /// is no good copy either is a new credential made.
    /// </summary>
    /// <exception cref="IOException">the file cannot be read or written</exception>
    public static DeviceCredential LoadOrCreate(string dataDirectory)
    {
        var path = PathIn(dataDirectory);
        var copyPath = CopyPathIn(dataDirectory);
        AtomicFile.DropLeftover(path);
        AtomicFile.DropLeftover(copyPath);
        var copy = File.Exists(copyPath) ? Parse(File.ReadAllText(copyPath)) : null;
        // A copy that cannot be read is kept aside too before it is written again: nothing is lost.
        if (copy == null && File.Exists(copyPath)) AtomicFile.SetAside(copyPath);
        if (File.Exists(path))
        {
            if (Parse(File.ReadAllText(path)) is { } stored)
            {
                if (copy == null || copy.DeviceId != stored.DeviceId || copy.Secret != stored.Secret) Store(copyPath, stored);
                return stored;
            }
            var aside = AtomicFile.SetAside(path);
            // The parser's reason is left out of the line: it may quote a character of the secret.
            Log.Warning(copy != null
                ? $"the device credential {path} is damaged; set aside as {aside ?? "(could not be moved)"}, its last good copy takes its place"
                : $"the device credential {path} is damaged; set aside as {aside ?? "(could not be moved)"}, a new one is made");
        }
        else if (copy != null)
        {
            Log.Warning($"the device credential {path} is missing; its last good copy takes its place");
        }
        if (copy != null)
        {
            Store(path, copy);
            return copy;
        }
        var made = new DeviceCredential(Guid.NewGuid().ToString(), Base64Url(RandomNumberGenerator.GetBytes(32)));
        Store(path, made);
        Store(copyPath, made);
        return made;
    }

    private static void Store(string path, DeviceCredential credential)
    {
        var json = new JsonObject { ["device_id"] = credential.DeviceId, ["device_secret"] = credential.Secret }.ToJsonString();
        AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(json), ownerOnly: true);
    }

    /// <summary>The fields of an <c>auth.device</c> request.</summary>
    public BackendData SignInFields(string deviceKind) =>
        new BackendData().Set("device_id", DeviceId).Set("device_secret", Secret).Set("device_kind", deviceKind);

    public override string ToString() => $"device {DeviceId}";

    private static DeviceCredential? Parse(string text)
    {
        if (!StrictJson.TryParse(text, out var node, out _) || node is not JsonObject o) return null;
        var id = (o["device_id"] as JsonValue)?.GetValueKind() == JsonValueKind.String ? o["device_id"]!.GetValue<string>() : null;
        var secret = (o["device_secret"] as JsonValue)?.GetValueKind() == JsonValueKind.String ? o["device_secret"]!.GetValue<string>() : null;
        // The same shapes the backend accepts; anything else would only be refused there.
        if (id == null || secret == null || !DeviceId_().IsMatch(id) || secret.Length is < 32 or > 128 || secret.Any(char.IsControl)) return null;
        return new DeviceCredential(id, secret);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [GeneratedRegex(@"^[A-Za-z0-9-]{8,64}\z")]
    private static partial Regex DeviceId_();
}
