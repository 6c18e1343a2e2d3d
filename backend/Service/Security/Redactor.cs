/*
 * Builds the loggable text of a request's attributes: a name DropsWhole matches loses its payload,
 * and for others Strip recursively makes a masked copy, leaving the request's own tree unchanged.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Service.Security;

/// <summary>What of a request may reach a debug log: never a secret, never a sign-in payload.</summary>
public static partial class Redactor
{
    /// <summary>
    /// Unanchored, so it matches anywhere in a key: "languageCode" is masked too.
    /// </summary>
    [GeneratedRegex("pass|password|token|ticket|secret|code|email|externaltoken|recovery|user_?name", RegexOptions.IgnoreCase)]
    private static partial Regex SecretKey();

    /// <summary>Requests whose whole payload is dropped.</summary>
    public static bool DropsWhole(string name) =>
        name.StartsWith("auth.", StringComparison.Ordinal) || name.StartsWith("BFP_Recovery", StringComparison.Ordinal);

    public static string Attributes(string name, BackendData attrs)
    {
        if (DropsWhole(name)) return "{redacted}";
        return Strip(attrs.Node)?.ToJsonString() ?? "{}";
    }

    private static JsonNode? Strip(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                var copy = new JsonObject();
                // A matching key masks its whole value, even an object or array; values themselves
                // are not searched.
                foreach (var (key, value) in o)
                    copy[key] = SecretKey().IsMatch(key) ? JsonValue.Create("***") : Strip(value);
                return copy;
            case JsonArray a:
                return new JsonArray(a.Select(Strip).ToArray());
            default:
                // A JsonNode can have only one parent, so attaching the original to the copy would
                // throw.
                return node?.DeepClone();
        }
    }
}
