namespace Brackenfall.Lockstep.Netcode;

/// <summary>
/// One player's input record to and from its per-tick wire form (the game's input-mode
/// serialisation). Every record a session simulates has been through the wire once, so the
/// local peer simulates exactly the bytes every other peer decodes.
/// </summary>
internal sealed class InputCodec
{
    private readonly ILockstepGame _game;
    private readonly byte[] _wire = new byte[NetProtocol.MaxRecordBytes];
    private readonly BitStream _stream;

    public InputCodec(ILockstepGame game)
    {
        _game = game;
        _stream = BitStream.ForWriting(_wire);
    }

    /// <summary>Writes the record's wire form into <paramref name="wire"/>; returns its length.</summary>
    public int Encode(ReadOnlySpan<byte> record, Span<byte> wire)
    {
        _stream.ResetForWriting(_wire, 0, _wire.Length);
        _stream.InputMode = true;
        try
        {
            _game.WriteInput(_stream, record);
        }
        catch (BitStreamOverflowException e)
        {
            throw new InvalidOperationException($"An input record's wire form is longer than {NetProtocol.MaxRecordBytes} bytes.", e);
        }
        int length = _stream.BytesWritten;
        _wire.AsSpan(0, length).CopyTo(wire);
        return length;
    }

    /// <summary>Reads a wire form into a zeroed record; false with the reason when it is not one record exactly.</summary>
    public bool TryDecode(ReadOnlySpan<byte> wire, Span<byte> record, out string? error)
    {
        record.Clear();
        if (wire.Length > _wire.Length)
        {
            error = $"an input record of {wire.Length} bytes";
            return false;
        }
        wire.CopyTo(_wire);
        _stream.ResetForReading(_wire, 0, wire.Length);
        _stream.InputMode = true;
        try
        {
            _game.ReadInput(_stream, record);
        }
        catch (BitStreamOverflowException)
        {
            error = $"a truncated input record ({wire.Length} bytes)";
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"an unreadable input record: {e.Message}";
            return false;
        }

        if (_stream.BytesWritten != wire.Length)
        {
            error = $"an input record with {wire.Length - _stream.BytesWritten} bytes left over";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>Replaces the record by what a peer decodes from its wire form.</summary>
    public void Canonicalize(Span<byte> record)
    {
        Span<byte> wire = stackalloc byte[NetProtocol.MaxRecordBytes];
        int length = Encode(record, wire);
        if (!TryDecode(wire[..length], record, out var error))
            throw new InvalidOperationException($"The game cannot read back its own input record: {error}.");
    }
}

/// <summary>Whether an input record's wire form reads as exactly one record; the reason when not.</summary>
public delegate bool InputRecordCheck(ReadOnlySpan<byte> wire, out string? error);

public static class InputRecordChecks
{
    /// <summary>The check the game's own input reader makes; the game is used for nothing else.</summary>
    public static InputRecordCheck Of(ILockstepGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var codec = new InputCodec(game);
        var record = new byte[game.InputRecordSize];
        return (ReadOnlySpan<byte> wire, out string? error) => codec.TryDecode(wire, record, out error);
    }
}
