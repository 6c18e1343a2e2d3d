using System.Security.Cryptography;
using System.Text;

namespace Brackenfall.ContentGen;

/// <summary>
/// Name-based GUIDs (SHA-1, version 5): the same name always gives the same GUID, so every
/// regeneration of the content keeps every asset's identity and every link.
/// </summary>
internal static class NameGuid
{
    // The name space of the generated content; never change it, or every GUID changes.
    private static readonly byte[] Namespace = Convert.FromHexString("5b1f6a2e8c434d7a9e0b2f6c1d9a7e35");

    /// <summary>The lower-case 36-character GUID of a name such as "_c01/move/Idle".</summary>
    public static string Create(string name)
    {
        var data = new byte[Namespace.Length + Encoding.UTF8.GetByteCount(name)];
        Namespace.CopyTo(data, 0);
        Encoding.UTF8.GetBytes(name, data.AsSpan(Namespace.Length));
        var hash = SHA1.HashData(data);
        hash[6] = (byte)((hash[6] & 0x0F) | 0x50);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        string hex = Convert.ToHexStringLower(hash.AsSpan(0, 16));
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..32]}";
    }
}
