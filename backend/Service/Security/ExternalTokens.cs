using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Brackenfall.Backend.Service.Security;

/// <summary>Who an external platform's ticket names, once its validator has accepted it.</summary>
public sealed record ExternalIdentity(string Platform, string Uid, string DisplayName);

/// <summary>Checks tickets of the publisher's account platform. Each ticket is accepted once.</summary>
public interface IExternalTokenValidator
{
    bool Enabled { get; }

    ExternalIdentity? Validate(string platform, string ticket);
}

/// <summary>The default: no external platform is configured, so no ticket is accepted.</summary>
public sealed class DisabledExternalValidator : IExternalTokenValidator
{
    public bool Enabled => false;

    public ExternalIdentity? Validate(string platform, string ticket) => null;
}

/// <summary>
/// A development validator: accepts tickets signed (HMAC-SHA256) with a configured key, unexpired
/// and not used before.
/// </summary>
public sealed class DevelopmentExternalValidator(byte[] key, IClock clock) : IExternalTokenValidator
{
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public bool Enabled => true;

    public string Issue(string platform, string uid, string displayName, TimeSpan life)
    {
        var payload = new JsonObject
        {
            ["p"] = platform, ["uid"] = uid, ["name"] = displayName,
            ["exp"] = clock.NowMs + (long)life.TotalMilliseconds, ["n"] = Secrets.NewToken(),
        }.ToJsonString();
        var body = Secrets.Base64Url(Encoding.UTF8.GetBytes(payload));
        return body + "." + Secrets.Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    public ExternalIdentity? Validate(string platform, string ticket)
    {
        var parts = ticket.Split('.');
        if (parts.Length != 2) return null;
        var expected = Secrets.Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0])));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(parts[1]))) return null;
        JsonObject? payload;
        try
        {
            var b64 = parts[0].Replace('-', '+').Replace('_', '/');
            payload = JsonNode.Parse(Convert.FromBase64String(b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '='))) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            return null;
        }
        var data = Protocol.BackendData.From(payload);
        if (data.GetString("p") != platform || data.GetString("uid") is not string uid || (data.GetLong("exp") ?? 0) <= clock.NowMs) return null;
        lock (_lock)
            if (!_used.Add(Secrets.Digest(ticket))) return null;
        return new ExternalIdentity(platform, uid, data.GetString("name") ?? "");
    }
}
