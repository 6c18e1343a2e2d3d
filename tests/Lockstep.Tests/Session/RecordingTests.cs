/*
 * Checks that a recording keeps every tick's inputs and checksum without loss, and in a known
 * number of bytes. The first test plays a real local session, takes its replay through JSON and
 * verifies it by simulating it again. The second drives ReplayRecorder directly with a game that
 * has wide input records and no simulation, then decodes each tick and compares it with what went
 * in.
 */
using Brackenfall.Lockstep.Tests.Netcode;

namespace Brackenfall.Lockstep.Tests.Session;

public class RecordingTests
{
    [Fact]
    public void A_long_recording_keeps_each_tick_as_its_input_bytes_and_checksum_and_replays()
    {
        const int ticks = 20_000; // several chunks of inputs and checksums
        var factory = new CounterGameFactory();
        using var session = new LocalSession(factory, CounterGame.Config(4), new SessionConfig { PlayerCount = 2 });
        for (int p = 0; p < 2; p++)
        {
            // The lambda needs its own copy: a for loop has one shared variable, and both
            // providers would otherwise see p as 2 once the loop is over.
            int player = p;
            session.SetInputProvider(p, new ScriptedInputs(tick => HumanInputs.ButtonsAt(12, player, tick)));
        }
        session.SetPlayerData(1, [7, 7], actorNumber: 2);
        for (int i = 0; i < ticks; i++) session.Step();

        // Per player 32 bits of flags and 16 of buttons; one byte of length; the checksum.
        const int inputBytes = 2 * (4 + 2);
        // That is 1 + 12 + 8 = 21 bytes a tick, 420,000 in all.
        Assert.Equal((long)ticks * (1 + inputBytes + sizeof(ulong)), session.Recorder!.RecordedBytes);

        var replay = Replay.FromJson(session.Recording!.ToJson());
        Assert.Equal(ticks, replay.Inputs.Count);
        Assert.All(replay.Inputs, i => Assert.Equal(inputBytes, Convert.FromBase64String(i).Length));
        // The checksums are hexadecimal text, and the last one must match the session's final
        // verified frame.
        Assert.Equal(session.FrameVerified!.CalculateChecksum(), ulong.Parse(replay.Checksums[^1], System.Globalization.NumberStyles.HexNumber));
        var played = ReplayPlayback.Verify(factory, replay);
        Assert.True(played.Matches, played.ToString());
        Assert.Equal(ticks, played.TicksPlayed);
    }

    /// <summary>Records of 100 bytes: a tick's wire form needs a two-byte length.</summary>
    private sealed class WideGame : ILockstepGame
    {
        public const int Size = 100;
        public int PlayerCount => 2;
        public int SimulationRate => 60;
        public int InputRecordSize => Size;
        public Simulator Simulator => throw new NotSupportedException();
        public FrameBase CreateFrame() => throw new NotSupportedException();

        /// <summary>
        /// Eight bits per byte, in the order ReadInput takes them back; the two must stay in step.
        /// </summary>
        public void WriteInput(BitStream stream, ReadOnlySpan<byte> record)
        {
            foreach (byte b in record) stream.WriteBits(b, 8);
        }

        public void ReadInput(BitStream stream, Span<byte> record)
        {
            for (int i = 0; i < record.Length; i++) record[i] = (byte)stream.ReadBits(8);
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Ticks_whose_inputs_take_more_than_127_bytes_come_back_whole()
    {
        var game = new WideGame();
        var recorder = new ReplayRecorder(game, [1, 2, 3], new SessionConfig { PlayerCount = 2 });
        var inputs = new TickInputs(2, WideGame.Size);
        for (int tick = 1; tick <= 300; tick++)
        {
            // The same object is filled anew for every tick, so the recorder has to keep its own
            // copy of the bytes.
            inputs.Clear();
            for (int p = 0; p < 2; p++)
            {
                inputs.SetFlags(p, tick * 10 + p);
                var record = inputs.InputBytes(p);
                // The cast wraps: tick 300 starts player 0's record with 44. Neighbouring ticks
                // and players still differ, so mixed-up records are noticed.
                for (int i = 0; i < record.Length; i++) record[i] = (byte)(tick + i + p);
            }
            recorder.RecordTick(tick, inputs);
            recorder.RecordChecksum(tick, (ulong)tick);
        }

        var replay = recorder.ToReplay();
        Assert.Equal(300, replay.Inputs.Count);
        var back = new TickInputs(2, WideGame.Size);
        for (int tick = 1; tick <= 300; tick++)
        {
            // Ticks count from 1 and the list from 0. The target is not cleared between ticks, so
            // Decode must overwrite both players in full.
            ReplayInputs.Decode(game, Convert.FromBase64String(replay.Inputs[tick - 1]), back);
            for (int p = 0; p < 2; p++)
            {
                Assert.Equal(tick * 10 + p, back.GetFlags(p));
                Assert.Equal(Enumerable.Range(0, WideGame.Size).Select(i => (byte)(tick + i + p)), back.InputBytes(p).ToArray());
            }
        }
        // Each tick takes 2 + 208 + 8 = 218 bytes, 65,400 in all.
        Assert.Equal((long)300 * (2 + 2 * (4 + WideGame.Size) + 8), recorder.RecordedBytes);
        // The end states the last frame's own checksum; the trace folds in the tick's (set) flags.
        Assert.Equal((300, "000000000000012c"), (replay.End!.Tick, replay.End.Checksum));
        // Tick 300 was recorded with checksum 300, which is 12c in hexadecimal.
        Assert.NotEqual("000000000000012c", replay.Checksums[^1]);
    }
}
