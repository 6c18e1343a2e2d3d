namespace Brackenfall.Backend.Service.Storage;

/// <summary>The store's settings are refused before any connection is tried (one line for the operator).</summary>
public sealed class StoreSettingsException(string message) : Exception(message);
