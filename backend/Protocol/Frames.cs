using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brackenfall.Backend.Protocol;

/// <summary>One JSON object on the channel, told apart by its <c>t</c> field.</summary>
public abstract record Frame;

public sealed record HelloFrame(int Proto, string ClientVersion, int ContentBuild, string Platform, string DeviceKind, string Lang) : Frame;

public sealed record RequestFrame(long Id, string Op, string? Code, BackendData Attrs, bool Durable = false, string? Key = null, int? TimeoutMs = null) : Frame
{
    /// <summary>The name a handler is registered under: the short code of a log or challenge event, else the op.</summary>
    public string Name => Op is "log_event" or "challenge_event" ? Code ?? "" : Op;
}

public sealed record AckFrame(long Seq) : Frame;

public sealed record WelcomeFrame(int Proto, long ServerTime, string Session) : Frame;

public sealed record ReplyFrame(long Id, bool Error, BackendData Errors, BackendData Data) : Frame
{
    public string? ErrorCode => Errors.GetString("code");
}

/// <summary>A push: its sequence number on the device, its kind and the kind's fields.</summary>
public sealed record PushFrame(long Seq, string Kind, BackendData Body) : Frame;

public sealed record ByeFrame(string Reason) : Frame;

/// <summary>A frame that is not JSON, breaks a limit or lacks a field the protocol requires.</summary>
public sealed class FrameException(string message) : Exception(message);

/// <summary>Reads and writes frames as UTF-8 JSON text.</summary>
public static class FrameCodec
{
    public static string Encode(Frame frame)
    {
        var o = new JsonObject();
        switch (frame)
        {
            case HelloFrame h:
                o["t"] = "hello"; o["proto"] = h.Proto; o["client_version"] = h.ClientVersion; o["content_build"] = h.ContentBuild;
                o["platform"] = h.Platform; o["device_kind"] = h.DeviceKind; o["lang"] = h.Lang;
                break;
            case RequestFrame r:
                o["t"] = "req"; o["id"] = r.Id; o["op"] = r.Op;
                if (r.Code != null) o["code"] = r.Code;
                o["attrs"] = r.Attrs.Node.DeepClone();
                o["durable"] = r.Durable;
                if (r.Key != null) o["key"] = r.Key;
                if (r.TimeoutMs is int t) o["timeout_ms"] = t;
                break;
            case AckFrame a:
                o["t"] = "ack"; o["seq"] = a.Seq;
                break;
            case WelcomeFrame w:
                o["t"] = "welcome"; o["proto"] = w.Proto; o["server_time"] = w.ServerTime; o["session"] = w.Session;
                break;
            case ReplyFrame r:
                o["t"] = "res"; o["id"] = r.Id; o["error"] = r.Error;
                o["errors"] = r.Errors.Node.DeepClone(); o["data"] = r.Data.Node.DeepClone();
                break;
            case PushFrame p:
                o["t"] = "push"; o["seq"] = p.Seq; o["kind"] = p.Kind;
                foreach (var (key, value) in p.Body.Node)
                    if (key is not ("t" or "seq" or "kind")) o[key] = value?.DeepClone();
                break;
            case ByeFrame b:
                o["t"] = "bye"; o["reason"] = b.Reason;
                break;
            default:
                throw new ArgumentException($"no encoding for {frame.GetType().Name}", nameof(frame));
        }
        return o.ToJsonString();
    }

    /// <summary>Parses a frame a client sent: at most 64 KB, nesting and string lengths bounded.</summary>
    public static Frame DecodeFromClient(string text) => Decode(text, FrameLimits.MaxRequestBytes, checkStrings: true);

    /// <summary>Parses a frame the service sent (replies and pushes may be large).</summary>
    public static Frame DecodeFromService(string text) => Decode(text, FrameLimits.MaxReplyBytes, checkStrings: false);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static Frame Decode(string text, int maxBytes, bool checkStrings)
    {
        if (text.Length > maxBytes) throw new FrameException($"frame larger than {maxBytes} bytes");
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            throw new FrameException("frame text with a lone surrogate");
        }
        if (utf8.Length > maxBytes) throw new FrameException($"frame larger than {maxBytes} bytes");
        // The frame object and its attrs object sit above the attribute tree's own depth.
        var depth = checkStrings ? FrameLimits.MaxDepth + 2 : 64;
        Validate(utf8, depth, checkStrings ? FrameLimits.MaxStringLength : int.MaxValue);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = depth, AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FrameException("not JSON: " + e.Message);
        }
        if (node is not JsonObject o) throw new FrameException("a frame is a JSON object");
        var f = new BackendData(o);
        string type = f.GetString("t") ?? throw new FrameException("frame without \"t\"");
        return type switch
        {
            "hello" => new HelloFrame(f.GetInt("proto") ?? 0, f.GetString("client_version") ?? "", f.GetInt("content_build") ?? 0,
                f.GetString("platform") ?? "", f.GetString("device_kind") ?? "", f.GetString("lang") ?? "en"),
            "req" => new RequestFrame(
                f.GetLong("id") ?? throw new FrameException("request without \"id\""),
                f.GetString("op") ?? throw new FrameException("request without \"op\""),
                f.GetString("code"),
                Detach(f.GetObject("attrs")), f.GetBool("durable") ?? false, f.GetString("key"), f.GetInt("timeout_ms")),
            "ack" => new AckFrame(f.GetLong("seq") ?? throw new FrameException("ack without \"seq\"")),
            "welcome" => new WelcomeFrame(f.GetInt("proto") ?? 0, f.GetLong("server_time") ?? 0, f.GetString("session") ?? "none"),
            "res" => new ReplyFrame(f.GetLong("id") ?? throw new FrameException("reply without \"id\""), f.GetBool("error") ?? true,
                Detach(f.GetObject("errors")), Detach(f.GetObject("data"))),
            "push" => PushFrom(o, f),
            "bye" => new ByeFrame(f.GetString("reason") ?? ""),
            _ => throw new FrameException($"unknown frame type \"{type}\""),
        };
    }

    /// <summary>
    /// The id of a reply frame that could not be decoded, read leniently from its top-level
    /// <c>"t"</c> and <c>"id"</c> (first occurrence), so the request it answers can fail at once
    /// instead of waiting for its time-out. Null when the text does not show one.
    /// </summary>
    public static long? ReplyIdOf(string text)
    {
        string? type = null;
        long? id = null;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
            while (reader.Read() && (type == null || id == null))
            {
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
                bool isType = reader.ValueTextEquals("t"), isId = reader.ValueTextEquals("id");
                if (!reader.Read()) break;
                if (isType && type == null && reader.TokenType == JsonTokenType.String) type = reader.GetString();
                else if (isId && id == null && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long value)) id = value;
                else if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        return type == "res" ? id : null;
    }

    private static PushFrame PushFrom(JsonObject o, BackendData f)
    {
        long seq = f.GetLong("seq") ?? throw new FrameException("push without \"seq\"");
        string kind = f.GetString("kind") ?? throw new FrameException("push without \"kind\"");
        var body = new JsonObject();
        foreach (var (key, value) in o)
            if (key is not ("t" or "seq" or "kind")) body[key] = value?.DeepClone();
        return new PushFrame(seq, kind, new BackendData(body));
    }

    private static BackendData Detach(BackendData? data) => data == null ? new BackendData() : new BackendData((JsonObject)data.Node.DeepClone());

    /// <summary>
    /// Reads the whole text once before it becomes a tree: it must be JSON within the nesting
    /// limit, every string and key must be well-formed UTF-16 (no lone surrogate escapes) and
    /// within the length limit, and no object may name a key twice. A tree built afterwards
    /// therefore never throws later, wherever it is read.
    /// </summary>
    private static void Validate(byte[] utf8, int maxDepth, int maxStringLength)
    {
        var keys = new Stack<HashSet<string>?>();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = maxDepth });
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        keys.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.StartArray:
                        keys.Push(null);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        keys.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        string key = reader.GetString()!;
                        if (key.Length > maxStringLength) throw new FrameException("key longer than the string limit");
                        if (!keys.Peek()!.Add(key)) throw new FrameException("an object names one key twice");
                        break;
                    case JsonTokenType.String:
                        if (reader.GetString()!.Length > maxStringLength) throw new FrameException("string longer than the string limit");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new FrameException("not JSON: " + e.Message);
        }
    }
}
