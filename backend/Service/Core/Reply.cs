using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Service;

/// <summary>What a handler answers: the <c>res</c> frame without its id.</summary>
public sealed record Reply(bool Error, BackendData Errors, BackendData Data)
{
    public static Reply Ok() => new(false, new BackendData(), new BackendData());

    public static Reply Ok(BackendData data) => new(false, new BackendData(), data);

    public static Reply Fail(string code) => new(true, new BackendData().Set("code", code), new BackendData());

    public static Reply Fail(string code, string key, string value) => new(true, new BackendData().Set("code", code).Set(key, value), new BackendData());

    public string? ErrorCode => Errors.GetString("code");

    public ReplyFrame ToFrame(long id) => new(id, Error, Errors.Clone(), Data.Clone());

    /// <summary>The stored form of a reply (dedupe): error flag, errors and data, without the id.</summary>
    public string ToStoredJson() => FrameCodec.Encode(ToFrame(0));

    public static Reply FromStoredJson(string json)
    {
        var frame = (ReplyFrame)FrameCodec.DecodeFromService(json);
        return new Reply(frame.Error, frame.Errors, frame.Data);
    }
}
