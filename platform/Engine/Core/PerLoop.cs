namespace Brackenfall.Engine;

/// <summary>
/// The state class <typeparamref name="T"/> of the current engine loop (<see cref="EngineLoop.Current"/>).
/// Code that runs outside any loop (a headless command) shares one detached instance.
/// </summary>
public static class PerLoop<T> where T : class, new()
{
    private static readonly T Detached = new();

    public static T Current => EngineLoop.CurrentOrNull is { } loop ? loop.State.Get<T>() : Detached;
}
