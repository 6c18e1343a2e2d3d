namespace Brackenfall.SoundGen;

/// <summary>
/// Integer-only synthesis at 22050 Hz, so every machine writes the same bytes: phases are 32-bit
/// accumulators, the sine is a fixed-point parabola, noise is a seeded xorshift, and envelopes,
/// filters and mixing are integer steps. Samples are 16-bit signed values held in ints.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;

    private uint _noise;

    public Synth(uint seed) => _noise = seed == 0 ? 0x9E3779B9u : seed;

    public static int[] Buffer(int milliseconds) => new int[Rate * milliseconds / 1000];

    /// <summary>The phase step of a frequency given in hundredths of a hertz.</summary>
    public static uint Step(int centiHertz) => (uint)((ulong)centiHertz * 0x1_0000_0000UL / (Rate * 100UL));

    /// <summary>A sine of a 32-bit phase, -32767..32767 (parabolic approximation with a correction pass).</summary>
    public static int Sine(uint phase)
    {
        var x = (int)(phase >> 16) - 32768; // -32768..32767 over one turn, 0 at half a turn
        // y = 4x(1-|x|) in Q15, then y + 0.225(y|y| - y).
        long y = 4L * x * (32768 - Math.Abs(x)) >> 15;
        y = -y;
        y += 225 * ((y * Math.Abs(y) >> 15) - y) / 1000;
        return (int)Math.Clamp(y, -32767, 32767);
    }

    public static int Saw(uint phase) => (int)(phase >> 16) - 32768;
    public static int Square(uint phase) => phase < 0x8000_0000u ? 24000 : -24000;

    public int Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (int)(_noise >> 16) - 32768;
    }

    /// <summary>Attack-decay envelope in 1/1024 steps: rises over <paramref name="attack"/> samples, falls to 0 at the end.</summary>
    public static int Envelope(int i, int length, int attack)
    {
        if (i < attack) return i * 1024 / Math.Max(1, attack);
        var rest = length - i;
        var fall = length - attack;
        // Squared fall: quick at first, then a tail.
        var f = rest * 1024 / Math.Max(1, fall);
        return f * f / 1024;
    }

    /// <summary>A tone sliding from one pitch to another, with an envelope and a waveform.</summary>
    public void Tone(int[] into, int start, int length, int fromCentiHz, int toCentiHz, int level, Func<uint, int> wave, int attack = 40)
    {
        uint phase = 0;
        for (var i = 0; i < length && start + i < into.Length; i++)
        {
            var pitch = fromCentiHz + (int)((long)(toCentiHz - fromCentiHz) * i / Math.Max(1, length));
            phase += Step(pitch);
            into[start + i] += (int)((long)wave(phase) * level / 1024 * Envelope(i, length, attack) / 1024);
        }
    }

    /// <summary>Noise through a one-pole low-pass whose cut-off slides (k in 1/256: higher is brighter).</summary>
    public void Noise(int[] into, int start, int length, int fromK, int toK, int level, int attack = 20)
    {
        var state = 0;
        for (var i = 0; i < length && start + i < into.Length; i++)
        {
            var k = fromK + (toK - fromK) * i / Math.Max(1, length);
            state += (Noise() - state) * k / 256;
            into[start + i] += (int)((long)state * level / 1024 * Envelope(i, length, attack) / 1024);
        }
    }

    /// <summary>Plays the buffer faster by <paramref name="percent"/> (nearest sample), for the second player's variant.</summary>
    public static int[] Pitch(int[] source, int percent)
    {
        var result = new int[source.Length * 100 / percent];
        for (var i = 0; i < result.Length; i++) result[i] = source[Math.Min(source.Length - 1, i * percent / 100)];
        return result;
    }

    /// <summary>16-bit mono PCM WAV bytes; samples are clipped.</summary>
    public static byte[] Wav(int[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        void Text(int at, string s) { for (var i = 0; i < 4; i++) bytes[at + i] = (byte)s[i]; }
        void U32(int at, int v) { bytes[at] = (byte)v; bytes[at + 1] = (byte)(v >> 8); bytes[at + 2] = (byte)(v >> 16); bytes[at + 3] = (byte)(v >> 24); }
        void U16(int at, int v) { bytes[at] = (byte)v; bytes[at + 1] = (byte)(v >> 8); }
        Text(0, "RIFF"); U32(4, 36 + data); Text(8, "WAVE");
        Text(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, 1); U32(24, Rate); U32(28, Rate * 2); U16(32, 2); U16(34, 16);
        Text(36, "data"); U32(40, data);
        for (var i = 0; i < samples.Length; i++) U16(44 + i * 2, Math.Clamp(samples[i], -32767, 32767));
        return bytes;
    }
}
