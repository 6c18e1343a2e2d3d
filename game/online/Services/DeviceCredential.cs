using System.Security.Cryptography;
using System.Text;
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
/// in "device.json" in the data folder, readable by the user alone, with a check of both (so a
/// changed character is found) and a last good copy beside it. The secret is never derived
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
        var copy = File.Exists(copyPath) ? Read(copyPath, out _) : null;
        // A copy that cannot be read is kept aside too before it is written again: nothing is lost.
        if (copy == null && File.Exists(copyPath)) AtomicFile.SetAside(copyPath);
        if (File.Exists(path))
        {
            if (Read(path, out var withCheck) is { } stored)
            {
                // A file written before the check was kept gets it now.
                if (!withCheck) Store(path, stored);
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
        var json = new JsonObject
        {
            ["device_id"] = credential.DeviceId, ["device_secret"] = credential.Secret, ["check"] = Check(credential.DeviceId, credential.Secret),
        }.ToJsonString();
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(json), ownerOnly: true);
    }

    // A digest of the id and the secret kept beside them: a changed character of either is then
    // damage, which the last good copy mends, and not a credential of another account.
    private static string Check(string id, string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id + "\n" + secret)))[..16];

    /// <summary>The fields of an <c>auth.device</c> request.</summary>
    public BackendData SignInFields(string deviceKind) =>
        new BackendData().Set("device_id", DeviceId).Set("device_secret", Secret).Set("device_kind", deviceKind);

    public override string ToString() => $"device {DeviceId}";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The credential a file holds, or null when it is damaged; <paramref name="withCheck"/> says
    // whether it carried its check (files written before the check was kept do not).
    private static DeviceCredential? Read(string path, out bool withCheck)
    {
        withCheck = false;
        string text;
        try
        {
            text = StrictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        if (!StrictJson.TryParse(text, out var node, out _) || node is not JsonObject o) return null;
        var id = Text(o, "device_id");
        var secret = Text(o, "device_secret");
        // The shapes this class makes (a GUID, base64url text); anything else is damage.
        if (id == null || secret == null || !DeviceId_().IsMatch(id) || !Secret_().IsMatch(secret)) return null;
        if (o.ContainsKey("check"))
        {
            if (Text(o, "check") != Check(id, secret)) return null;
            withCheck = true;
        }
        return new DeviceCredential(id, secret);
    }

    private static string? Text(JsonObject o, string key) =>
        (o[key] as JsonValue)?.GetValueKind() == JsonValueKind.String ? o[key]!.GetValue<string>() : null;

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [GeneratedRegex(@"^[A-Za-z0-9-]{8,64}\z")]
    private static partial Regex DeviceId_();

    [GeneratedRegex(@"^[A-Za-z0-9_-]{32,128}\z")]
    private static partial Regex Secret_();
}
