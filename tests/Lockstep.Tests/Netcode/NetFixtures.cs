using System.Buffers.Binary;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Lockstep.Tests.Netcode;

/// <summary>The same game and inputs run on one machine: what every peer's verified timeline must equal.</summary>
internal sealed class OfflineRun
{
    public List<ulong> Checksums { get; } = new();
    public EventLog Events { get; } = new();

    public static OfflineRun Of(ILockstepGameFactory factory, byte[] config, int players, int ticks, Func<int, IInputProvider> inputs,
        Action<LocalSession>? before = null)
    {
        var run = new OfflineRun();
        using var local = new LocalSession(factory, config, new SessionConfig { PlayerCount = players }, record: false);
        local.Game.Simulator.Events.Game = run.Events;
        for (int p = 0; p < players; p++) local.SetInputProvider(p, inputs(p));
        before?.Invoke(local);
        for (int i = 0; i < ticks; i++)
        {
            local.Step();
            run.Checksums.Add(local.FrameVerified!.CalculateChecksum());
        }
        return run;
    }
}

/// <summary>
/// A relay played by the test: it hands a single peer exactly the messages the test writes, and
/// reads what the peer sends.
/// </summary>
internal sealed class ScriptedRelay
{
    private readonly byte[] _buffer = new byte[NetProtocol.MaxMessageSize];
    private readonly int _players;
    private uint _inputs;
    private uint _acks;

    public ScriptedRelay(int players = 2)
    {
        _players = players;
        Network = new InProcessNetwork(1);
        Endpoint = Network.CreateEndpoint();
        PeerEndpoint = Network.CreateEndpoint();
    }

    public InProcessNetwork Network { get; }
    public InProcessEndpoint Endpoint { get; }
    public InProcessEndpoint PeerEndpoint { get; }

    public RollbackSession Peer(int localPlayer, RollbackOptions? options = null, int seed = 7) =>
        new(new CounterGameFactory(), CounterGame.Config(seed), new SessionConfig { PlayerCount = _players }, localPlayer, PeerEndpoint,
            Endpoint.Address, options ?? new RollbackOptions { TimeSync = false });

    /// <summary>Sends the peer a player's buttons for consecutive ticks from <paramref name="firstTick"/>.</summary>
    public void SendInputs(int player, int firstTick, params uint[] buttons)
    {
        var writer = NetProtocol.Begin(_buffer, MessageKind.Inputs, ++_inputs);
        NetProtocol.WriteInputsHeader(ref writer, player, 0, firstTick, buttons.Length);
        Span<byte> record = stackalloc byte[2];
        foreach (uint b in buttons)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(record, (ushort)b);
            NetProtocol.TryWriteEntry(ref writer, 0, default, false, record);
        }
        Endpoint.Send(PeerEndpoint.Address, _buffer.AsSpan(0, writer.Finish()));
    }

    public void SendAck(int[] inputTicks, int checksumTick = 0)
    {
        var writer = NetProtocol.Begin(_buffer, MessageKind.Ack, ++_acks);
        NetProtocol.WriteAck(ref writer, inputTicks, checksumTick);
        Endpoint.Send(PeerEndpoint.Address, _buffer.AsSpan(0, writer.Finish()));
    }

    public void SendRaw(ReadOnlySpan<byte> datagram) => Endpoint.Send(PeerEndpoint.Address, datagram);

    /// <summary>Every message the peer sent since the last call, as (kind, body).</summary>
    public List<(MessageKind Kind, byte[] Body)> Drain()
    {
        var messages = new List<(MessageKind, byte[])>();
        while (Endpoint.TryReceive(_buffer, out _, out int length))
        {
            Assert.True(NetProtocol.TryReadHeader(_buffer.AsSpan(0, length), out var header, out var error), error);
            messages.Add((header.Kind, NetProtocol.Body(_buffer.AsSpan(0, length)).ToArray()));
        }
        return messages;
    }
}

/// <summary>
/// A peer's view of the network that rewrites one player's input of one tick in every Inputs
/// message reaching the peer, checksum and all: the peer then simulates another input than everyone else.
/// </summary>
internal sealed class TamperingTransport(INetTransport inner, int player, int tick, uint buttons) : INetTransport
{
    private readonly InputEntry[] _entries = new InputEntry[NetProtocol.MaxTicksPerMessage];

    public int Address => inner.Address;
    public int MaxDatagramSize => inner.MaxDatagramSize;
    public void Send(int destination, ReadOnlySpan<byte> datagram) => inner.Send(destination, datagram);

    public bool TryReceive(Span<byte> buffer, out int source, out int length)
    {
        if (!inner.TryReceive(buffer, out source, out length)) return false;
        var message = buffer[..length];
        if (NetProtocol.TryReadHeader(message, out var header, out _) && header.Kind == MessageKind.Inputs)
        {
            var body = NetProtocol.WritableBody(message);
            if (NetProtocol.TryReadInputs(body, 4, _entries, out var inputs, out _) && inputs.Player == player &&
                tick >= inputs.FirstTick && tick < inputs.FirstTick + inputs.Count)
            {
                var entry = _entries[tick - inputs.FirstTick];
                BinaryPrimitives.WriteUInt16LittleEndian(body.Slice(entry.RecordOffset, 2), (ushort)buttons);
                NetProtocol.Seal(message);
            }
        }
        return true;
    }
}
