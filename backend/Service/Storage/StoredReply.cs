namespace Brackenfall.Backend.Service.Storage;

/// <summary>The reply stored for a keyed request, with the code and attribute digest of the request it answered (null on rows older than the digest).</summary>
public sealed record StoredReply(string Code, string? RequestHash, string ReplyJson);
