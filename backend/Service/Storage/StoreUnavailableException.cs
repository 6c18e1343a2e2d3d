namespace Brackenfall.Backend.Service.Storage;

/// <summary>
/// The database could not be reached (down at start, or the connection was lost during a
/// command). The command's transaction did not commit; a resend is safe.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
