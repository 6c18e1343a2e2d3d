namespace Brackenfall.Backend.Service.Storage;

/// <summary>A push as the outbox keeps it: its sequence number, kind and JSON payload.</summary>
public sealed record StoredPush(long Seq, string Kind, string PayloadJson);
