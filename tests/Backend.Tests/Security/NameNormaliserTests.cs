/*
 * Checks that names are reduced to one Unicode form before they are stored or compared. The table
 * feeds single strings to NameNormaliser.Nfkc; the other tests go through Names.Normalise and a
 * running service, to show that sign-in and storage use that form too. In the sign-in test one
 * client registers and another signs in, and equal player ids prove that both spellings reach one
 * account.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Accounts;
using Brackenfall.Backend.Service.Security;

namespace Brackenfall.Backend.Tests.Security;

/// <summary>
/// NFKC without platform globalisation data (the tests run invariant, as the service does): the
/// expected forms are those of the Unicode normalisation rules.
/// </summary>
public sealed class NameNormaliserTests
{
    /// <summary>
    /// Each row is a label, an input and its expected form. For a, dot above, dot below, the marks
    /// are first put in canonical order, dot below before dot above; then a and the dot below
    /// compose to U+1EA1 and the dot above remains. Jamo compose too: U+AC00 with the trailing
    /// U+11A8 gives U+AC01.
    /// </summary>
    public static TheoryData<string, string, string> Forms => new()
    {
        { "full-width letters", "ＡＢＣ", "ABC" },
        { "full-width letters and digits", "ｗｒｅｎ１２３", "wren123" },
        { "a ligature", "\uFB01re", "fire" },
        { "a combining acute composes", "e\u0301te", "\u00E9te" },
        { "half-width kana with voicing marks", "\uFF76\uFF9E\uFF77\uFF9E", "\u30AC\u30AE" },
        { "half-width kana with a semi-voicing mark", "\uFF8A\uFF9F\uFF9D", "\u30D1\u30F3" },
        { "circled digits", "\u2460\u2461", "12" },
        { "a roman numeral", "\u216B", "XII" },
        { "a superscript", "x\u00B2", "x2" },
        { "ideographic and no-break spaces", "\u3000a\u00A0b", " a b" },
        { "marks in either order", "a\u0307\u0323", "\u1EA1\u0307" },
        { "marks in canonical order", "a\u0323\u0307", "\u1EA1\u0307" },
        { "conjoining jamo", "\u1100\u1161\u11A8", "\uAC01" },
        { "a syllable and a trailing jamo", "\uAC00\u11A8", "\uAC01" },
        { "a squared era name", "\u337B", "\u5E73\u6210" },
        { "a trade mark sign", "\u2122", "TM" },
        { "the angstrom sign", "\u212B", "\u00C5" },
        { "a titlecase digraph", "\u01C5", "D\u017E" },
        { "plain text is kept", "Wren 0042", "Wren 0042" },
    };

    /// <summary>
    /// The comparison is by code unit, so an equivalent but uncomposed string fails; the label is
    /// the message because such strings can look the same in print.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Text_takes_its_NFKC_form(string name, string text, string expected) =>
        Assert.True(expected == NameNormaliser.Nfkc(text), name);

    [Fact]
    public void Full_width_and_plain_names_collide_as_one_name() =>
        Assert.Equal(Names.Normalise("ABC"), Names.Normalise("ＡＢＣ"));

    [Fact]
    public async Task A_user_name_typed_in_full_width_signs_in_the_player_registered_in_plain_letters()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var registering = await world.ClientAsync();
        var registered = await registering.CallAsync("auth.register", registering.Device.Fields(new BackendData()
            .Set("user_name", "abc").Set("password", "a long enough password")));
        var signing = await world.ClientAsync();

        var signedIn = await signing.CallAsync("auth.password", signing.Device.Fields(new BackendData()
            .Set("user_name", "ＡＢＣ").Set("password", "a long enough password")));

        Assert.False(signedIn.Error, signedIn.Errors.ToJson());
        Assert.Equal(registered.Data.GetString("player_id"), signedIn.Data.GetString("player_id"));
    }

    [Fact]
    public async Task A_display_name_is_stored_in_its_normal_form()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();

        await client.CallAsync("auth.device", client.Device.Fields(new BackendData().Set("display_name", "ＷＲＥＮ")));

        // Both columns come back in one scalar: the display name keeps its capitals in plain
        // letters, while the norm column is lower case as well.
        Assert.Equal("WREN,wren", await world.ScalarAsync<string>("SELECT display_name || ',' || display_name_norm FROM players"));
    }
}
