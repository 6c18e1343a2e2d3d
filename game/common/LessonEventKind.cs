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
