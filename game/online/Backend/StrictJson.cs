using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brackenfall.Game.Online.Backend;

/// <summary>
/// Reads the JSON of the device's own files (the credential, the outbox) as strictly as the
/// backend reads frames: a key given twice in an object, or a string holding a lone surrogate, is
/// damage, not data. What passes can be read and written again without throwing.
/// </summary>
public static class StrictJson
{
    private static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    /// <summary>The parsed text, or false with the reason (one line) when it is not such JSON.</summary>
    public static bool TryParse(string text, out JsonNode? node, out string problem)
    {
        try
        {
            node = JsonNode.Parse(text, documentOptions: Options);
            // Writing decodes every string and key: a lone surrogate anywhere throws here, not later
            // when the data goes on the wire.
            _ = node?.ToJsonString();
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            node = null;
            problem = e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }
}
