namespace Brackenfall.Lockstep.Assets.Json;

/// <summary>
/// One fault found while loading content: the file, the asset (GUID and kind, when known), the
/// field as a JSON path within the asset ("$.move_next.start_frame") and what is wrong.
/// </summary>
public sealed record ContentError(string File, string? Guid, string? Kind, string? Field, string Message)
{
    public override string ToString()
    {
        var text = new System.Text.StringBuilder(File);
        if (Guid != null || Kind != null)
        {
            text.Append(": asset ");
            text.Append(Guid ?? "(no GUID)");
            if (Kind != null) text.Append(" (").Append(Kind).Append(')');
        }
        if (Field != null) text.Append(", field ").Append(Field);
        return text.Append(": ").Append(Message).ToString();
    }
}

/// <summary>Content failed to load; <see cref="Errors"/> lists every fault found, the message too.</summary>
public sealed class ContentLoadException(IReadOnlyList<ContentError> errors)
    : Exception(Describe(errors))
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;

    private static string Describe(IReadOnlyList<ContentError> errors) =>
        $"Content failed to load ({errors.Count} error{(errors.Count == 1 ? "" : "s")}):" +
        string.Concat(errors.Select(e => Environment.NewLine + "  " + e));
}

/// <summary>The outcome of a load: a frozen database, or the faults that prevented it.</summary>
public sealed class ContentLoadResult
{
    internal ContentLoadResult(AssetDB? database, IReadOnlyList<ContentError> errors)
    {
        Database = database;
        Errors = errors;
    }

    /// <summary>The loaded, frozen database; null when anything failed.</summary>
    public AssetDB? Database { get; }

    public IReadOnlyList<ContentError> Errors { get; }

    public bool Succeeded => Database != null;
}
