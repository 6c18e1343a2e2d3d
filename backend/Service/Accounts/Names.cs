using System.Globalization;
using System.Security.Cryptography;
using Brackenfall.Backend.Service.Security;

namespace Brackenfall.Backend.Service.Accounts;

/// <summary>Display-name and user-name rules.</summary>
public static class Names
{
    /// <summary>NFKC and invariant lower case: the form uniqueness is decided on.</summary>
    public static string Normalise(string text) => NameNormaliser.Nfkc(text).Trim().ToLowerInvariant();

    /// <summary>
    /// A display name as other players may see it: NFKC, trimmed, 4-15 UTF-16 units, no control
    /// characters and none of , &lt; &gt; { } (markup and format injection). Null when it breaks a rule.
    /// </summary>
    public static string? CleanDisplayName(string? name)
    {
        if (name == null) return null;
        var clean = NameNormaliser.Nfkc(name).Trim();
        if (clean.Length is < 4 or > 15) return null;
        foreach (var c in clean)
            if (char.IsControl(c) || c is ',' or '<' or '>' or '{' or '}') return null;
        return clean;
    }

    /// <summary>A first-run name made by the service: "Player 0NNN".</summary>
    public static string MadeUpDisplayName() =>
        "Player 0" + RandomNumberGenerator.GetInt32(0, 1000).ToString("000", CultureInfo.InvariantCulture);
}
