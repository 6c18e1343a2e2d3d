using System.Collections;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online;

/// <summary>
/// Buffered in-fight counters: recorded during fights, merged into batches, and sent as durable
/// counter events when the player is back in the mode-select screen.
/// </summary>
public partial class GameServicesManagerModel
{
    public const string EventCountCode = "BF_Event_Count";

    /// <summary>Seconds between two counter events of one flush.</summary>
    public const float FlushSpacingSeconds = 0.3f;

    /// <summary>How long a flush waits for the replies of its sends before it finishes.</summary>
    public const float FlushReplyWaitSeconds = 20f;

    /// <summary>
    /// One buffered counter. <see cref="batch"/> counts the repeats not yet acknowledged; while a
    /// send is in flight <see cref="sent_batch"/> holds the part it carries, and repeats recorded
    /// meanwhile stay for the next flush.
    /// </summary>
    public sealed class LogEventBuffer
    {
        public string code = "";
        public long amount;
        public string args = "";
        public string args_2 = "";
        public int batch;
        public bool logged;

        /// <summary>The batch carried by the send in flight; 0 when none is.</summary>
        public int sent_batch;

        public bool in_flight => sent_batch > 0;
    }

    /// <summary>The buffered counters of this run of the program (not saved).</summary>
    public static List<LogEventBuffer> event_buffer => Statics.event_buffer;

    /// <summary>Raised on the main thread after a flush whose counters were acknowledged (player details and missions refresh on it).</summary>
    public static event Action? CountersAcknowledged
    {
        add => Statics.countersAcknowledged += value;
        remove => Statics.countersAcknowledged -= value;
    }

    /// <summary>
    /// Records one counter: merges into an equal buffered one, else adds one where the mode allows.
    /// An entry holds at most <see cref="CounterLimits.MaxBatch"/> repeats, the most one counter
    /// event carries; a repeat past that starts a further entry of the same counter, so a long run
    /// goes out as several events and every repeat is counted once.
    /// </summary>
    public static void LogEventInGame(string code, long amount, string? args, string? args_2, bool log_only_new = false)
    {
        args ??= "";
        args_2 ??= "";
        bool known = false;
        foreach (var entry in event_buffer)
        {
            if (entry.code != code || entry.amount != amount || entry.args != args || entry.args_2 != args_2) continue;
            known = true;
            if (entry.batch >= CounterLimits.MaxBatch) continue;
            entry.batch++;
            Log.Warning($"Old LogBuffedEvents: {code} {amount} batch {entry.batch}");
            return;
        }
        // A repeat of a full entry continues the counter the mode already allowed.
        if (!known && !MayStartCounter()) return;
        event_buffer.Add(new LogEventBuffer { code = code, amount = amount, args = args, args_2 = args_2, batch = 1 });
        Log.Warning($"New LogBuffedEvents: {code} {amount} {args} {args_2}");
    }

    private static bool MayStartCounter() => CommonState.Current.MatchMode switch
    {
        BFMT_MatchMode.BF_Arcade or BFMT_MatchMode.BF_Personal => false,
        BFMT_MatchMode.BF_Survival => !CommonState.Current.PractiseSurvival,
        _ => true,
    };

    /// <summary>Starts a flush of the buffered counters on the live backend client.</summary>
    public static void LogBuffedEvents()
    {
        Log.Warning("LogBuffedEvents");
        var live = instance;
        if (live == null)
        {
            Log.Warning("LogBuffedEvents: no backend client; the counters stay buffered");
            return;
        }
        live.StartRoutine(FlushBufferedEvents());
    }

    /// <summary>
    /// Sends each counter not already in flight, spaced apart, then waits for the replies. Each
    /// repeat is sent and counted once: an acknowledgement takes off exactly the batch its send
    /// carried, whenever it arrives, and an entry leaves the buffer once nothing of it is left.
    /// </summary>
    internal static IEnumerator FlushBufferedEvents()
    {
        var sent = new List<LogEventBuffer>();
        int acknowledged = 0;
        // Entries leave the buffer as their replies arrive, and new ones may be recorded meanwhile,
        // so the walk takes the first entry it has not visited yet instead of an index.
        var visited = new HashSet<LogEventBuffer>(ReferenceEqualityComparer.Instance);
        for (int i = 0; event_buffer.FirstOrDefault(e => !visited.Contains(e)) is { } entry; i++)
        {
            visited.Add(entry);
            Log.Warning($"LogBuffedEvents: {entry.code} {entry.amount} {i}/{event_buffer.Count}");
            if (entry.in_flight || entry.batch <= 0) continue;
            entry.sent_batch = Math.Min(entry.batch, CounterLimits.MaxBatch);
            sent.Add(entry);
            new LogEventRequest().SetEventKey(EventCountCode)
                .SetEventAttribute("Event_code", entry.code)
                .SetEventAttribute("Event_amount", entry.amount)
                .SetEventAttribute("Event_batch", entry.sent_batch)
                .SetEventAttribute("Event_args", entry.args)
                .SetEventAttribute("Event_args_2", entry.args_2)
                .SetDurable(true)
                .Send(reply =>
                {
                    if (CounterReplied(entry, reply)) acknowledged++;
                });
            yield return new WaitSeconds(FlushSpacingSeconds);
        }
        if (sent.Count > 0)
        {
            float waited = 0;
            while (waited < FlushReplyWaitSeconds && sent.Any(e => e.in_flight))
            {
                waited += EngineLoop.Current.Clock.UnscaledDeltaTime;
                yield return null;
            }
        }
        if (acknowledged > 0) Statics.countersAcknowledged?.Invoke();
    }

    /// <summary>Settles one counter send; true when the backend acknowledged it.</summary>
    private static bool CounterReplied(LogEventBuffer entry, BackendReply reply)
    {
        int carried = entry.sent_batch;
        entry.sent_batch = 0;
        string? error = reply.HasErrors ? reply.Errors.GetString("code") : null;
        bool settled = error switch
        {
            null => true,
            // Unanswered: the durable outbox keeps the request and resends it with its key.
            ErrorCodes.Timeout or ErrorCodes.Disconnected => true,
            // Refused for good: resending the same values can never succeed.
            ErrorCodes.InvalidAttribute => true,
            _ => false,
        };
        if (error == ErrorCodes.InvalidAttribute)
            Log.Warning($"counter {entry.code} {entry.amount} refused by the backend ({reply.ErrorsJson}); dropped");
        if (!settled)
        {
            Log.Warning($"counter {entry.code} {entry.amount} refused by the backend ({reply.ErrorsJson}); kept for the next flush");
            return false;
        }
        entry.batch -= carried;
        if (entry.batch <= 0)
        {
            entry.logged = true;
            event_buffer.Remove(entry);
        }
        return error == null;
    }
}
