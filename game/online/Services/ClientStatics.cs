using System.Runtime.CompilerServices;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>
/// Holds the app-wide state of the online services (the statics of the backend client and the
/// profile manager) once per engine loop: the game has one loop, and tests that run their own
/// loops side by side never see each other's tables, languages or buffers. Code outside any loop
/// shares one detached set.
/// </summary>
internal static class PerLoop<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<EngineLoop, T> States = new();
    private static readonly T Detached = new();

    public static T Current => EngineLoop.CurrentOrNull is { } loop ? States.GetValue(loop, _ => new T()) : Detached;
}
