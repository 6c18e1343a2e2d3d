namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// One schema change: its number (the identity <c>schema_version</c> records), the file it came
/// from (for messages) and its SQL in the dialect of the store it is for.
/// </summary>
public sealed record Migration(int Version, string File, string Sql);
