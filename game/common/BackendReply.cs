using System.Text.Json;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Game;

/// <summary>
/// A reply as game code reads it: the error flag, the errors object, the script data (the
/// backend's result) and the whole reply as JSON text, from which the same reply is rebuilt, so a
/// cached reply and a live one are read by the same code.
/// </summary>
public sealed class BackendReply
{
    public BackendReply(bool hasErrors, BackendData errors, BackendData scriptData)
    {
        HasErrors = hasErrors;
        Errors = errors;
        ScriptData = scriptData;
    }

    public bool HasErrors { get; }

    public BackendData Errors { get; }

    public BackendData ScriptData { get; }

    /// <summary>The errors object as text, the way error popups show it.</summary>
    public string ErrorsJson => Errors.ToJson();

    /// <summary>The errors' "errorMsg" text, else the errors object's JSON.</summary>
    public string ErrorMessage => Errors.GetString("errorMsg") ?? ErrorsJson;

    public string JSONString => new JsonObject
    {
        ["error"] = HasErrors,
        ["errors"] = Errors.Node.DeepClone(),
        ["scriptData"] = ScriptData.Node.DeepClone(),
    }.ToJsonString();

    public static BackendReply FromFrame(ReplyFrame frame) => new(frame.Error, frame.Errors.Clone(), frame.Data.Clone());

    public static BackendReply Ok(BackendData scriptData) => new(false, new BackendData(), scriptData);

    /// <summary>Rebuilds a reply from its <see cref="JSONString"/>; null for text that is no reply object.</summary>
    public static BackendReply? FromJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            var data = new BackendData(o);
            return new BackendReply(data.GetBool("error") ?? false,
                data.GetObject("errors")?.Clone() ?? new BackendData(),
                data.GetObject("scriptData")?.Clone() ?? new BackendData());
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
