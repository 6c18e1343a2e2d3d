using System.Runtime.InteropServices;

namespace Brackenfall.Lockstep;

/// <summary>
/// What the engine delivers for one tick: every player's decoded input record, the player's input
/// flags, and, in the tick it arrives, the player's settings payload. Allocated once per session
/// and refilled every tick.
/// </summary>
public sealed class TickInputs
{
    /// <summary>Input flag: the player is not present this tick.</summary>
    public const int FlagPlayerNotPresent = 2;

    /// <summary>Input flag: the payload delivered with this tick is a command, not player settings.</summary>
    public const int FlagCommand = 8;

    private readonly byte[] _inputs;
    private readonly int _inputSize;
    private readonly int[] _flags;
    private readonly byte[]?[] _playerData;

    public TickInputs(int playerCount, int inputSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(playerCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(inputSize);
        PlayerCount = playerCount;
        _inputSize = inputSize;
        _inputs = new byte[playerCount * inputSize];
        _flags = new int[playerCount];
        _playerData = new byte[playerCount][];
    }

    public int PlayerCount { get; }

    /// <summary>The player's input record for this tick, read as the simulation's input type (which must fit the record size).</summary>
    public ref T Input<T>(int player) where T : unmanaged
    {
        CheckPlayer(player);
        return ref MemoryMarshal.AsRef<T>(_inputs.AsSpan(player * _inputSize, _inputSize));
    }

    /// <summary>The player's input record as raw bytes, for the engine's input decoders and recorders.</summary>
    public Span<byte> InputBytes(int player)
    {
        CheckPlayer(player);
        return _inputs.AsSpan(player * _inputSize, _inputSize);
    }

    public int InputSize => _inputSize;

    public int GetFlags(int player)
    {
        CheckPlayer(player);
        return _flags[player];
    }

    public void SetFlags(int player, int flags)
    {
        CheckPlayer(player);
        _flags[player] = flags;
    }

    /// <summary>The settings payload delivered with this tick for the player, or null.</summary>
    public byte[]? GetPlayerData(int player)
    {
        CheckPlayer(player);
        return _playerData[player];
    }

    public void SetPlayerData(int player, byte[]? payload)
    {
        CheckPlayer(player);
        _playerData[player] = payload;
    }

    /// <summary>Empties every record, flag and payload for the next tick.</summary>
    public void Clear()
    {
        Array.Clear(_inputs);
        Array.Clear(_flags);
        Array.Clear(_playerData);
    }

    private void CheckPlayer(int player)
    {
        if ((uint)player >= (uint)PlayerCount)
            throw new ArgumentOutOfRangeException(nameof(player), player, $"A player must lie in 0 to {PlayerCount - 1}.");
    }
}
