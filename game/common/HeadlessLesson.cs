using System.Diagnostics;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game;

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
