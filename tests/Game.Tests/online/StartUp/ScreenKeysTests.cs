using System.Text.Json;
using Brackenfall.Game.Lobby.Placeholder;
using Brackenfall.Game.Online.StartUp;
using Brackenfall.Tests.Support;

namespace Brackenfall.Game.Tests.Online.StartUp;

/// <summary>Every localisation key a screen shows is in the shipped English and Chinese tables (screens added later join the list).</summary>
public sealed class ScreenKeysTests
{
    public static TheoryData<string> Languages => new() { "en", "zh-cn" };

    private static IEnumerable<string> ScreenKeys => StartScreenKeys.All.Concat(ModeMenuKeys.All);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_a_screen_uses_has_a_text_in_the_table(string language)
    {
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Content, "backend", "localisation", language + ".json")));
        var missing = ScreenKeys.Where(k => !table.RootElement.TryGetProperty(k, out var text)
            || text.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(text.GetString())).ToList();
        Assert.Empty(missing);
    }
}
