using System.Runtime.CompilerServices;
using Brackenfall.Engine;
using Brackenfall.Game.Match;

namespace Brackenfall.Game.Online;

/// <summary>One buffered in-fight counter and how many times it was counted.</summary>
public sealed record InGameEvent(string Code, long Amount, string Args, string Args2)
{
    public int BatchCount { get; internal set; } = 1;
}

/// <summary>The in-fight counters, buffered for a later batched send (one buffer per engine loop).</summary>
public partial class GameServicesManagerModel : Component
{
    private static readonly ConditionalWeakTable<EngineLoop, List<InGameEvent>> Buffers = new();
    private static readonly List<InGameEvent> DetachedBuffer = new();

    /// <summary>The identifier ("_c" plus two digits) of the player's main character.</summary>
    public static string _mainCharacter = "";

    /// <summary>The counters waiting to be sent, in the order first counted.</summary>
    public static List<InGameEvent> InGameEvents =>
        EngineLoop.CurrentOrNull is { } loop ? Buffers.GetValue(loop, _ => new List<InGameEvent>()) : DetachedBuffer;

    /// <summary>
    /// Counts one in-fight event: an equal entry (code, amount and both arguments) counts once
    /// more, otherwise a new entry starts at 1. Nothing is counted in personal and arcade matches.
    /// </summary>
    public static void LogEventInGame(string code, long amount, string args, string args_2, bool log_only_new)
    {
        _ = log_only_new; // has no effect: every call counts
        if (BFMT_MatchChallenge._current_match_mode is BFMT_MatchMode.BF_Personal or BFMT_MatchMode.BF_Arcade) return;
        var buffer = InGameEvents;
        var same = buffer.Find(e => e.Code == code && e.Amount == amount && e.Args == args && e.Args2 == args_2);
        if (same != null) same.BatchCount++;
        else buffer.Add(new InGameEvent(code, amount, args, args_2));
    }
}
