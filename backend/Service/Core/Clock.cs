namespace Brackenfall.Backend.Service;

/// <summary>The one source of time in the service: milliseconds since 1970-01-01 UTC.</summary>
public interface IClock
{
    long NowMs { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
