using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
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

    /// <summary>
    /// The stored credential, else a new one, stored before it is returned. A damaged file is set
    /// aside (kept, as "device.json.bad") and replaced by a new credential, with one warning.
    /// </summary>
    /// <exception cref="IOException">the file cannot be read or written</exception>
    public static DeviceCredential LoadOrCreate(string dataDirectory)
    {
        var path = PathIn(dataDirectory);
        AtomicFile.DropLeftover(path);
        if (File.Exists(path))
        {
            if (Parse(File.ReadAllText(path)) is { } stored) return stored;
            var aside = AtomicFile.SetAside(path);
            Log.Warning($"the device credential {path} is damaged; set aside as {aside ?? "(could not be moved)"}, a new one is made");
        }
        var made = new DeviceCredential(Guid.NewGuid().ToString(), Base64Url(RandomNumberGenerator.GetBytes(32)));
        var json = new JsonObject { ["device_id"] = made.DeviceId, ["device_secret"] = made.Secret }.ToJsonString();
        AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(json), ownerOnly: true);
        return made;
    }

    /// <summary>The fields of an <c>auth.device</c> request.</summary>
    public BackendData SignInFields(string deviceKind) =>
        new BackendData().Set("device_id", DeviceId).Set("device_secret", Secret).Set("device_kind", deviceKind);

    public override string ToString() => $"device {DeviceId}";

    private static DeviceCredential? Parse(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            var id = (o["device_id"] as JsonValue)?.GetValueKind() == JsonValueKind.String ? o["device_id"]!.GetValue<string>() : null;
            var secret = (o["device_secret"] as JsonValue)?.GetValueKind() == JsonValueKind.String ? o["device_secret"]!.GetValue<string>() : null;
            // The same shapes the backend accepts; anything else would only be refused there.
            if (id == null || secret == null || !DeviceId_().IsMatch(id) || secret.Length is < 32 or > 128) return null;
            return new DeviceCredential(id, secret);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [GeneratedRegex("^[A-Za-z0-9-]{8,64}$")]
    private static partial Regex DeviceId_();
}
