using System.Diagnostics;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>What happened in a lesson on a tick.</summary>
public enum LessonEventKind
{
    /// <summary>A step's goals were met.</summary>
    StepPassed,

    /// <summary>A timed step ran out of time; it is reset and tried again.</summary>
    StepTimedOut,

    /// <summary>Every step of a session is passed.</summary>
    SessionPassed,

    /// <summary>The last session is passed; the game ends shortly after.</summary>
    LessonCompleted,
}

/// <summary>A lesson event; <see cref="Session"/> and <see cref="Step"/> count from 0 (the text counts from 1).</summary>
public readonly record struct LessonEvent(LessonEventKind Kind, int Session, int Step, int Tick)
{
    public override string ToString() => Kind switch
    {
        LessonEventKind.StepPassed => $"session {Session + 1} step {Step + 1} passed at tick {Tick}",
        LessonEventKind.StepTimedOut => $"session {Session + 1} step {Step + 1} ran out of time at tick {Tick}; it starts again",
        LessonEventKind.SessionPassed => $"session {Session + 1} passed at tick {Tick}",
        _ => $"lesson completed at tick {Tick}",
    };
}

/// <summary>
/// Plays a lesson without a window, taking the lesson screen's part: after a session is passed it
/// asks for the next one (the last one thereby ends the lesson), and it reports every step and
/// session as it passes. The player's buttons come from the session's input providers.
/// </summary>
public static class HeadlessLesson
{
    /// <summary>
    /// Steps <paramref name="session"/>, a <c>Tutorial</c> fight of <paramref name="lesson"/>,
    /// until <c>GAME_END</c> or until <paramref name="maxTicks"/> ticks have been simulated in all.
    /// </summary>
    public static unsafe FightResult Run(ILockstepSession session, BFE_TutorLesson lesson, int maxTicks, Action<LessonEvent>? onEvent = null,
        Stopwatch? clock = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.Start();
        ArgumentNullException.ThrowIfNull(lesson);
        var config = ((FightGame)session.Game).Config;
        var watch = new LessonWatch(lesson);
        clock?.Start();
        while (session.Tick < maxTicks)
        {
            session.Step();
            var frame = (Frame)session.FrameCurrent!;
            watch.Observe(frame, onEvent);
            var progress = frame.Global->Game_Progress;
            // The simulation clears a command once it has acted on it; until then it stays.
            if (progress == BFE_Enum_GameProgress.TUTORIAL_SESSION_SUCCESS && config.tutor_command == BFE_Enum_TutorialCommand.None)
                config.tutor_command = BFE_Enum_TutorialCommand.Next_Session;
            if (progress == BFE_Enum_GameProgress.GAME_END) break;
        }
        clock?.Stop();
        return FightResult.Of((Frame)session.FrameCurrent!);
    }
}

/// <summary>Tells lesson events from the lesson state of consecutive frames.</summary>
internal sealed class LessonWatch(BFE_TutorLesson lesson)
{
    private BFE_Enum_GameProgress _progress = BFE_Enum_GameProgress.SYNCING;
    private int _session;
    private int _step;
    private bool _passed;

    public unsafe void Observe(Frame frame, Action<LessonEvent>? onEvent)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var g = frame.Global;
        var (progress, session, step, passed) = (g->Game_Progress, g->Tutor_Session_Index, g->Tutor_Step_Index, g->Tutor_Steppass);
        int tick = frame.Number;
        bool entered = progress != _progress;

        // A step of a session played step by step passes into the pause between steps; a step of
        // a chain passes by making the next step current at once.
        if (progress == BFE_Enum_GameProgress.TUTORIAL_STEP_PASS && passed && !(_progress == progress && _passed))
            onEvent?.Invoke(new LessonEvent(LessonEventKind.StepPassed, session, step, tick));
        else if (session == _session && step == _step + 1 && IsChain(session))
            onEvent?.Invoke(new LessonEvent(LessonEventKind.StepPassed, _session, _step, tick));

        if (entered && progress == BFE_Enum_GameProgress.TUTORIAL_STEP_RESET)
            onEvent?.Invoke(new LessonEvent(LessonEventKind.StepTimedOut, _session, _step, tick));
        if (entered && progress == BFE_Enum_GameProgress.TUTORIAL_SESSION_SUCCESS)
            onEvent?.Invoke(new LessonEvent(LessonEventKind.SessionPassed, session, step, tick));
        if (entered && progress == BFE_Enum_GameProgress.TUTORIAL_LESSON_COMPLETED)
            onEvent?.Invoke(new LessonEvent(LessonEventKind.LessonCompleted, session, step, tick));

        (_progress, _session, _step, _passed) = (progress, session, step, passed);
    }

    private bool IsChain(int session) =>
        (uint)session < (uint)lesson.session_list.Count && lesson.session_list[session] is { require_continuous_execution: true };
}
