using Brackenfall.Sim;

namespace Brackenfall.Game;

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
