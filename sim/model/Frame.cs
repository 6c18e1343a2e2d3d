using System.Diagnostics;
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// The complete state of the fight at one tick. Everything that must agree between peers lives in
/// two zero-initialised native blocks, the globals (1,608 bytes) and the entities (72,044 bytes),
/// so copying a frame is two block copies and its checksum reads raw bytes. The rest of the object
/// (configuration links, the destroy queue, events, signal arrays) is not part of the state.
/// </summary>
public sealed unsafe partial class Frame : FrameBase, IDisposable
{
    public const int GlobalsSize = _globals_.SIZE;
    public const int EntitiesSize = EntityBlock.Size;
    public const int DestroyQueueCapacity = 1024;

    private _globals_* _globals;
    private byte* _entities;

    private readonly SystemBase[] _systems;
    private readonly SessionConfig _sessionConfig;
    private readonly RuntimeConfig _runtimeConfig;
    private readonly int _simulationRate;
    private readonly AssetDB? _assets;

    // First-in first-out queue of destruction requests, drained after the systems of a tick.
    private readonly EntityRef[] _destroy = new EntityRef[DestroyQueueCapacity];
    private int _destroyHead;
    private int _destroyCount;

    // Destruction may only be requested between PreSimulatePrepare and the end of the drain.
    private bool _inTick;

    private PersistentMap<int, RuntimePlayerData> _playerData = PersistentMap<int, RuntimePlayerData>.Empty;

    private readonly Entity*[] _allEntities = new Entity*[EntityBlock.SlotCount];
    private readonly Entity*[] _allSlots = new Entity*[EntityBlock.SlotCount];

    /// <summary>
    /// Builds a frame of a session: both blocks allocated and zeroed, every pool empty, the engine
    /// part of the globals filled (random generator seeded from the settings' seed, tick
    /// duration, one enabled bit per system that starts enabled). The fight's own globals stay
    /// zero until the set-up system's <c>OnInit</c>. Each system gets its position as runtime index.
    /// </summary>
    public Frame(
        SystemBase[] systems,
        SessionConfig sessionConfig,
        RuntimeConfig runtimeConfig,
        FP deltaTime,
        int simulationRate,
        FrameContext? context = null,
        AssetDB? assets = null)
        : base(context)
    {
        ArgumentNullException.ThrowIfNull(systems);
        ArgumentNullException.ThrowIfNull(sessionConfig);
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        SystemBase.AssignRuntimeIndices(systems);
        _systems = systems;
        _sessionConfig = sessionConfig;
        _runtimeConfig = runtimeConfig;
        _simulationRate = simulationRate;
        _assets = assets;

        Events = new FrameEvents(this);
        Filters = new FrameFilters(this);

        AllocGen();
        InitGen();
        Signals = new FrameSignals(this, systems);

        _globals->RngSession = new RNGSession(runtimeConfig.Seed);
        _globals->DeltaTime = deltaTime;
        if (assets is { IsFrozen: true } && assets.TryGet(runtimeConfig.Map.Guid, out var map)) _globals->Map = AssetRefMap.Of(map);
        for (int i = 0; i < systems.Length; i++)
            if (systems[i].StartEnabled) _globals->Systems.Set(i);
    }

    ~Frame() => FreeGen();

    // ---- accessors -----------------------------------------------------------------------------

    /// <summary>The globals block.</summary>
    public _globals_* Global => _globals;

    /// <summary>The frame's deterministic random generator, inside the globals.</summary>
    public RNGSession* RNG => &_globals->RngSession;

    public FP DeltaTime => _globals->DeltaTime;

    /// <summary>Ticks per second.</summary>
    public int SimulationRate => _simulationRate;

    public int PlayerCount => _sessionConfig.PlayerCount;

    /// <summary>The session's settings object, the same for every frame of the session.</summary>
    public RuntimeConfig RuntimeConfig => _runtimeConfig;

    public SessionConfig SessionConfig => _sessionConfig;

    /// <summary>The session's asset database, or null when the frame was built without one.</summary>
    public AssetDB? Assets => _assets;

    public IReadOnlyList<SystemBase> Systems => _systems;

    /// <summary>
    /// The map asset the globals name, or null when they name none or the frame has no asset
    /// database. The fight never reads it.
    /// </summary>
    public AssetObject? Map => _assets == null ? null : _globals->Map.Asset(_assets);

    // FindAsset, one per asset reference type, is generated with the references (AssetRefs.g.cs).
    private AssetDB AssetsOrThrow => _assets ?? throw new InvalidOperationException("This frame was built without an asset database.");

    /// <summary>Event raisers.</summary>
    public FrameEvents Events { get; }

    /// <summary>Signal dispatchers.</summary>
    public FrameSignals Signals { get; }

    public FrameFilters Filters { get; }

    /// <summary>The frame's globals block as raw bytes.</summary>
    public ReadOnlySpan<byte> GlobalsBytes => new(_globals, GlobalsSize);

    /// <summary>The frame's entity block as raw bytes.</summary>
    public ReadOnlySpan<byte> EntitiesBytes => new(_entities, EntitiesSize);

    /// <summary>The player map; persistent, so frames copied earlier keep the map they had.</summary>
    public PersistentMap<int, RuntimePlayerData> PlayerData => _playerData;

    /// <summary>The settings of the player, or null when none have arrived.</summary>
    public RuntimePlayer? GetPlayerData(PlayerRef player) =>
        _playerData.TryGetValue(player, out var data) ? data.Player : null;

    /// <summary>The player's input slot (player 0 to 5).</summary>
    public Input* GetPlayerInput(int player)
    {
        CheckPlayer(player);
        return &((Input*)_globals)[player];
    }

    /// <summary>
    /// Updates the player's input slot from an incoming record: per button, the tick becomes the
    /// update tick, and a change of the down state records the tick as the press or the release.
    /// </summary>
    public void SetPlayerInput(int player, in Input input)
    {
        CheckPlayer(player);
        ref Input slot = ref ((Input*)_globals)[player];
        int tick = Number;
        for (int i = 0; i < Input.ButtonCount; i++)
            slot[i].Update(tick, input[i].IsDown);
    }

    public override bool IsSystemEnabled(int runtimeIndex) =>
        (uint)runtimeIndex < BitSet256.BitCount && _globals->Systems.IsSet(runtimeIndex);

    /// <summary>True when the flags are 0 or share no bit with the globals' navigation-region mask.</summary>
    public bool IsNavMeshRegionActive(ulong flags) => flags == 0 || (flags & _globals->NavMeshRegions) == 0;

    // ---- lifecycle -----------------------------------------------------------------------------

    private void AllocGen()
    {
        _globals = (_globals_*)NativeMemory.AllocZeroed(GlobalsSize);
        _entities = (byte*)NativeMemory.AllocZeroed(EntitiesSize);
    }

    // Every pool empty; every slot knows its index and type and starts at version 1.
    private void InitGen()
    {
        InitPools();
    }

    /// <summary>Copies the source frame's two blocks and takes over its (persistent) player map.</summary>
    public override void CopyFrom(FrameBase source)
    {
        var other = (Frame)source;
        if (ReferenceEquals(other, this)) return;
        CheckAlive();
        other.CheckAlive();
        _playerData = other._playerData;
        Number = other.Number;
        IsVerified = other.IsVerified;
        other._inputFlags.CopyTo(_inputFlags, 0);
        Buffer.MemoryCopy(other._globals, _globals, GlobalsSize, GlobalsSize);
        Buffer.MemoryCopy(other._entities, _entities, EntitiesSize, EntitiesSize);
    }

    public override void Free()
    {
        FreeGen();
        GC.SuppressFinalize(this);
    }

    public void Dispose() => Free();

    private void FreeGen()
    {
        if (_globals != null) NativeMemory.Free(_globals);
        if (_entities != null) NativeMemory.Free(_entities);
        _globals = null;
        _entities = null;
    }

    /// <summary>
    /// The frame checksum. Sessions that ask for cross-platform checksums get the CRC-64 of the
    /// serialised frame; otherwise a = CRC-64 of the globals block, b = CRC-64 of the entity block,
    /// a × 31 + b + 16337 in wrapping arithmetic.
    /// </summary>
    public override ulong CalculateChecksum()
    {
        CheckAlive();
        if (_sessionConfig.ChecksumCrossPlatformDeterminism) return CalculateCrossPlatformChecksum();
        ulong a = Checksum64.Compute(GlobalsBytes);
        ulong b = Checksum64.Compute(EntitiesBytes);
        return unchecked(a * 31 + b + 16337);
    }

    // ---- tick steps ----------------------------------------------------------------------------

    protected override void ApplyInputs(TickInputs? inputs)
    {
        int players = Math.Min(PlayerCount, Input.MAX_COUNT);
        for (int p = 0; p < players; p++)
        {
            if (inputs != null && p < inputs.PlayerCount) SetPlayerInput(p, inputs.Input<Input>(p));
            else SetPlayerInput(p, default);
            _inputFlags[p] = inputs != null && p < inputs.PlayerCount ? inputs.GetFlags(p) : 0;
        }
    }

    // The input flags of the tick's players, as delivered; outside the hashed blocks.
    private readonly int[] _inputFlags = new int[Input.MAX_COUNT];

    /// <summary>The engine's input flags of a player in this frame's tick (0 for an ordinary input or an unknown player).</summary>
    public int GetPlayerInputFlags(int player) => (uint)player < (uint)_inputFlags.Length ? _inputFlags[player] : 0;

    protected override void PreSimulatePrepare()
    {
        _destroyHead = 0;
        _destroyCount = 0;
        _inTick = true;
        CullAllTransform2Ds();
    }

    /// <summary>
    /// Stores the settings payloads delivered with this tick under their players, then raises
    /// <c>OnPlayerDataSet</c> for each stored player in increasing order. A payload that fails to
    /// decode is dropped and the player keeps its earlier record; a command payload is never decoded.
    /// </summary>
    protected override void UpdatePlayerData(TickInputs? inputs)
    {
        if (inputs == null) return;
        ulong mask = 0;
        int players = Math.Min(PlayerCount, inputs.PlayerCount);
        for (int p = 0; p < players; p++)
        {
            var payload = inputs.GetPlayerData(p);
            if (payload == null || (inputs.GetFlags(p) & TickInputs.FlagCommand) != 0) continue;
            var before = _playerData;
            try
            {
                if (payload.Length < 4) throw new FormatException("The payload is shorter than its actor number.");
                int actor = BitConverter.ToInt32(payload.AsSpan(payload.Length - 4));
                var player = RuntimePlayer.FromByteArray(payload);
                _playerData = _playerData.SetItem(p, new RuntimePlayerData(actor, payload, player));
                mask |= 1UL << Math.Clamp(p, 0, 63);
            }
            catch (Exception e)
            {
                _playerData = before;
                Log.Exception($"Player {p}: could not read the player settings", e);
            }
        }

        for (int p = 0; mask != 0 && p < 64; p++)
        {
            if ((mask & (1UL << p)) == 0) continue;
            mask &= ~(1UL << p);
            Signals.OnPlayerDataSet(p);
        }
    }

    protected override void PostSimulateCleanup()
    {
        while (_destroyCount > 0)
        {
            var entityRef = _destroy[_destroyHead];
            _destroyHead = (_destroyHead + 1) % DestroyQueueCapacity;
            _destroyCount--;
            DestroyEntityInternal(entityRef);
        }
        _destroyHead = 0;
        _inTick = false;
    }

    /// <summary>
    /// Marks characters outside the prediction area as culled on predicted frames, when the
    /// session uses a culling area.
    /// </summary>
    public void CullAllTransform2Ds()
    {
        var context = Context;
        if (context == null || !context.CullingEnabled || IsVerified) return;
        long cx = context.PredictionAreaCenter.X.RawValue;
        long cz = context.PredictionAreaCenter.Z.RawValue;
        long r = context.PredictionAreaRadius.RawValue;
        long r2 = unchecked(r * r) >> 16;
        for (int i = 0; i < BFE_CharacterEntity.MAX_COUNT; i++)
        {
            var c = SlotAt<BFE_CharacterEntity>(i);
            if ((c->_entity._flags & (EntityFlags.Active | EntityFlags.NotCullable)) != EntityFlags.Active) continue;
            long dx = unchecked(c->Transform2D.Position.X.RawValue - cx);
            long dy = unchecked(c->Transform2D.Position.Y.RawValue - cz);
            long d2 = unchecked((unchecked(dx * dx) >> 16) + (unchecked(dy * dy) >> 16));
            if (r2 < d2) c->_entity._flags |= EntityFlags.Culled;
            else c->_entity._flags &= ~EntityFlags.Culled;
        }
    }

    /// <summary>No entity has a 3D transform.</summary>
    public void CullAllTransform3Ds()
    {
    }

    private void CheckAlive()
    {
        if (_globals == null) throw new ObjectDisposedException(nameof(Frame));
    }

    private static void CheckPlayer(int player)
    {
        if ((uint)player >= Input.MAX_COUNT)
            throw new ArgumentOutOfRangeException(nameof(player), player, $"A player must lie in 0 to {Input.MAX_COUNT - 1}.");
    }

    [Conditional("DEBUG")]
    private static void Assert(bool condition, string message)
    {
        if (!condition) throw new InvalidOperationException(message);
    }
}
