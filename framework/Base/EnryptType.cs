namespace Brackenfall.Framework;

/// <summary>The cipher scheme of enciphered bundle files (spelled as in the stored settings).</summary>
public enum EnryptType
{
    AES = 0,
    AES_MD5 = 1,
    DES = 2,
    TripleDES = 3,
}
