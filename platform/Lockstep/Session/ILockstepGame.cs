namespace Brackenfall.Lockstep;

/// <summary>
/// What a session needs of the game it runs: frames to simulate on, the schedule that advances
/// them, and the wire form of one player's per-tick input record. A game is built from the
/// session's settings bytes by its <see cref="ILockstepGameFactory"/>, identically on every peer.
/// </summary>
public interface ILockstepGame : IDisposable
{
    /// <summary>Players in the session.</summary>
    int PlayerCount { get; }

    /// <summary>Ticks per second.</summary>
    int SimulationRate { get; }

    /// <summary>Size in bytes of one player's decoded input record.</summary>
    int InputRecordSize { get; }

    /// <summary>The tick schedule shared by every frame of the session.</summary>
    Simulator Simulator { get; }

    /// <summary>A new zeroed frame of the session.</summary>
    FrameBase CreateFrame();

    /// <summary>Writes one decoded input record in its per-tick wire form.</summary>
    void WriteInput(BitStream stream, ReadOnlySpan<byte> record);

    /// <summary>Reads one input record from its wire form into a zeroed record; stream errors propagate.</summary>
    void ReadInput(BitStream stream, Span<byte> record);
}

/// <summary>Builds a game from the session's settings as they travel between peers.</summary>
public interface ILockstepGameFactory
{
    ILockstepGame Create(byte[] runtimeConfig, SessionConfig session);
}

/// <summary>
/// Fills a local player's input record for a tick. The record arrives zeroed; the provider sets
/// the buttons that are down. Flags are the engine's input flags (0 for an ordinary input).
/// </summary>
public interface IInputProvider
{
    void PollInput(int tick, int player, Span<byte> record, out int flags);
}

/// <summary>How the frames a client reads came to be.</summary>
public enum SessionMode
{
    Local,
    Online,
    Replay,
}
