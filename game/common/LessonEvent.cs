namespace Brackenfall.Game;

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
