using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// The fight as a lockstep game: decodes the session's settings, creates the nine systems once
/// and builds every frame of the session around the same systems, settings and asset database.
/// </summary>
public sealed class FightGame : ILockstepGame
{
    /// <summary>Ticks per second.</summary>
    public const int TickRate = 60;

    public FightGame(RuntimeConfig config, SessionConfig session, AssetDB assets)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(assets);
        if (session.PlayerCount < 1 || session.PlayerCount > Input.MAX_COUNT)
            throw new ArgumentOutOfRangeException(nameof(session), session.PlayerCount, $"A fight has 1 to {Input.MAX_COUNT} players.");
        Config = config;
        Session = session;
        Assets = assets;
        Systems = SystemSetup.CreateSystems(config);
        Simulator = new Simulator(Systems);
    }

    public RuntimeConfig Config { get; }

    public SessionConfig Session { get; }

    public AssetDB Assets { get; }

    public SystemBase[] Systems { get; }

    public Simulator Simulator { get; }

    public int PlayerCount => Session.PlayerCount;

    public int SimulationRate => TickRate;

    public int InputRecordSize => Input.SIZE;

    /// <summary>Seconds per tick.</summary>
    public static FP DeltaTime => FP._1 / TickRate;

    public FrameBase CreateFrame() => NewFrame();

    public Frame NewFrame() => new(Systems, Session, Config, DeltaTime, TickRate, assets: Assets);

    public void WriteInput(BitStream stream, ReadOnlySpan<byte> record)
    {
        var input = System.Runtime.InteropServices.MemoryMarshal.Read<Input>(record);
        input.Serialize(stream);
    }

    public void ReadInput(BitStream stream, Span<byte> record)
    {
        var input = Input.Read(stream);
        System.Runtime.InteropServices.MemoryMarshal.Write(record, in input);
    }

    public void Dispose()
    {
    }
}

/// <summary>Builds fights from the settings bytes every peer receives, over one loaded asset database.</summary>
public sealed class FightGameFactory : ILockstepGameFactory
{
    public FightGameFactory(AssetDB assets) => Assets = assets ?? throw new ArgumentNullException(nameof(assets));

    public AssetDB Assets { get; }

    public ILockstepGame Create(byte[] runtimeConfig, SessionConfig session) =>
        new FightGame(RuntimeConfig.FromByteArray(runtimeConfig), session, Assets);
}
