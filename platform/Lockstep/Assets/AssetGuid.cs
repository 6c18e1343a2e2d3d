namespace Brackenfall.Lockstep.Assets;

/// <summary>
/// The text form of an asset's identity: 32 lower-case hexadecimal digits in groups of 8, 4, 4, 4
/// and 12 separated by hyphens, 36 characters in all ("0f8b6c1e-3a57-4c2d-9e10-5b7a2f64c0d9").
/// GUIDs are compared ordinally, so one asset has exactly one spelling.
/// </summary>
public static class AssetGuid
{
    public const int Length = 36;

    public static bool IsValid(string? text) => Problem(text) == null;

    /// <summary>Why the text is not a GUID, or null when it is one.</summary>
    public static string? Problem(string? text)
    {
        if (text == null) return "no GUID";
        if (text.Length != Length) return $"a GUID has {Length} characters, this one has {text.Length}";
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool hyphenPlace = i is 8 or 13 or 18 or 23;
            if (hyphenPlace)
            {
                if (c != '-') return "a GUID is written in groups of 8-4-4-4-12 digits separated by '-'";
            }
            else if (c is >= 'A' and <= 'F')
            {
                return "a GUID is written in lower case";
            }
            else if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return $"'{c}' is not a hexadecimal digit";
            }
        }
        return null;
    }
}
