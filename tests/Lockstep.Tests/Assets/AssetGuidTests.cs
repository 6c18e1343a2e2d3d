/*
 * Checks AssetGuid on good and malformed texts: Problem gives null for a good one and otherwise a
 * message naming the broken rule, and IsValid must agree on the malformed ones.
 */
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Lockstep.Tests.Assets;

public class AssetGuidTests
{
    [Theory]
    [InlineData("0f8b6c1e-3a57-4c2d-9e10-5b7a2f64c0d9")]
    [InlineData("00000000-0000-0000-0000-000000000000")]
    [InlineData("abcdefab-cdef-abcd-efab-cdefabcdef01")]
    public void WellFormed_LowerCaseGuids_AreValid(string text) => Assert.Null(AssetGuid.Problem(text));

    /// <summary>
    /// The text in braces gave up two digits, so it still has 36 characters and is refused for the
    /// brace at index 0 instead of for its length.
    /// </summary>
    [Theory]
    [InlineData(null, "no GUID")]
    [InlineData("", "36 characters")]
    [InlineData("0F8B6C1E-3A57-4C2D-9E10-5B7A2F64C0D9", "lower case")]
    [InlineData("0f8b6c1e-3a57-4c2d-9e10-5b7a2f64c0d", "36 characters")]
    [InlineData("0f8b6c1e-3a57-4c2d-9e10-5b7a2f64c0d90", "36 characters")]
    [InlineData("{0f8b6c1e-3a57-4c2d-9e10-5b7a2f64c0}", "hexadecimal")]
    [InlineData("0f8b6c1e3a574c2d9e105b7a2f64c0d9", "36 characters")]
    [InlineData("0f8b6c1e3-a57-4c2d-9e10-5b7a2f64c0d9", "8-4-4-4-12")]
    [InlineData("0f8b6c1e-3a57-4c2d-9e10-5b7a2f64c0dg", "hexadecimal")]
    [InlineData("0f8b6c1e-3a57-4c2d-9e10 5b7a2f64c0d9", "8-4-4-4-12")]
    public void Malformed_Guids_AreRejectedWithTheReason(string? text, string reason)
    {
        Assert.False(AssetGuid.IsValid(text));
        Assert.Contains(reason, AssetGuid.Problem(text));
    }
}
