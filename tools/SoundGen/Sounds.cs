namespace Brackenfall.SoundGen;

/// <summary>The game's sounds: what each is made of, and the banks that name them.</summary>
internal static class Sounds
{
    /// <summary>
    /// The fighters' sound items by the simulation's sound index (the move records' sound
    /// numbers); each is written in a "_P1" and a "_P2" variant. Names with "vo_" are voices.
    /// </summary>
    public static readonly string[] SoundList =
    [
        "whoosh_light", "whoosh_heavy", "dash", "jump", "dash_skill", "cancel", "parry", "whoosh_back",
        "throw_tech", "guard_break", "landing", "vo_intro_1", "vo_intro_2", "vo_win", "super", "projectile",
    ];

    /// <summary>The hit effects' sounds (played by name from the shared bank).</summary>
    public static readonly string[] HitSounds = ["hit_light", "hit_heavy", "guard", "landing_heavy"];

    /// <summary>The round banners' voice cues.</summary>
    public static readonly string[] VoiceCues = ["VO_Ready", "VO_Fight", "VO_KO", "VO_TimeOver"];

    public static readonly string[] Stages = ["stage_01", "stage_02"];

    /// <summary>The start-up screens' cues: the title's jingle and a panel's appearance (played once), the login's loop.</summary>
    public static readonly string[] UiCues = ["Title", "UI_Appear"];
    public const string LoginLoop = "LoginLoop";

    /// <summary>A sound by name (without its player ending), made with a seed of its own.</summary>
    public static int[] Make(string name)
    {
        var s = new Synth(Seed(name));
        switch (name)
        {
            case "whoosh_light": { var b = Synth.Buffer(180); s.Noise(b, 0, b.Length, 40, 160, 700, 900); return b; }
            case "whoosh_heavy": { var b = Synth.Buffer(260); s.Noise(b, 0, b.Length, 20, 110, 900, 1600); s.Tone(b, 0, b.Length, 16000, 9000, 200, Synth.Sine); return b; }
            case "whoosh_back": { var b = Synth.Buffer(200); s.Noise(b, 0, b.Length, 140, 30, 700, 700); return b; }
            case "dash": case "dash_skill": { var b = Synth.Buffer(name == "dash" ? 160 : 240); s.Noise(b, 0, b.Length, 200, 60, 800); s.Tone(b, 0, b.Length, 22000, 11000, 250, Synth.Saw); return b; }
            case "jump": { var b = Synth.Buffer(150); s.Tone(b, 0, b.Length, 30000, 60000, 500, Synth.Sine, 20); return b; }
            case "landing": case "landing_heavy": { var b = Synth.Buffer(name == "landing" ? 160 : 260); s.Tone(b, 0, b.Length, 9000, 4000, 900, Synth.Sine, 10); s.Noise(b, 0, b.Length / 2, 90, 20, 500, 10); return b; }
            case "cancel": { var b = Synth.Buffer(220); s.Tone(b, 0, b.Length, 88000, 132000, 450, Synth.Square, 10); return b; }
            case "parry": { var b = Synth.Buffer(300); s.Tone(b, 0, b.Length, 176000, 170000, 450, Synth.Sine, 5); s.Tone(b, 0, b.Length, 264000, 260000, 250, Synth.Sine, 5); return b; }
            case "throw_tech": { var b = Synth.Buffer(200); s.Noise(b, 0, b.Length, 220, 120, 700, 5); s.Tone(b, 0, b.Length, 66000, 33000, 400, Synth.Square, 5); return b; }
            case "guard_break": { var b = Synth.Buffer(420); s.Noise(b, 0, b.Length, 250, 40, 1000, 5); s.Tone(b, 0, b.Length, 22000, 5500, 700, Synth.Saw, 5); return b; }
            case "super": { var b = Synth.Buffer(700); s.Tone(b, 0, b.Length, 11000, 88000, 600, Synth.Saw, 300); s.Noise(b, 0, b.Length, 30, 200, 400, 600); return b; }
            case "projectile": { var b = Synth.Buffer(350); s.Tone(b, 0, b.Length, 44000, 22000, 500, Synth.Square, 30); s.Noise(b, 0, b.Length, 60, 60, 300, 100); return b; }
            case "hit_light": { var b = Synth.Buffer(140); s.Noise(b, 0, b.Length, 230, 90, 1000, 3); s.Tone(b, 0, b.Length, 18000, 9000, 600, Synth.Sine, 3); return b; }
            case "hit_heavy": { var b = Synth.Buffer(260); s.Noise(b, 0, b.Length, 200, 40, 1100, 3); s.Tone(b, 0, b.Length, 12000, 5000, 900, Synth.Sine, 3); return b; }
            case "guard": { var b = Synth.Buffer(180); s.Tone(b, 0, b.Length, 110000, 100000, 500, Synth.Square, 3); s.Noise(b, 0, b.Length / 3, 250, 200, 500, 3); return b; }
            case "vo_intro_1": return Voice(s, [(220, 180), (260, 200)]);
            case "vo_intro_2": return Voice(s, [(200, 160), (240, 160), (210, 220)]);
            case "vo_win": return Voice(s, [(240, 200), (300, 320)]);
            case "VO_Ready": return Voice(s, [(180, 220), (150, 320)]);
            case "VO_Fight": return Voice(s, [(210, 380)]);
            case "VO_KO": return Voice(s, [(200, 200), (160, 420)]);
            case "VO_TimeOver": return Voice(s, [(190, 200), (170, 200), (150, 340)]);
            case "Title":
            {
                // A rising major arpeggio that rings out.
                var b = Synth.Buffer(1400);
                int[] notes = [220, 277, 330, 440];
                var step = b.Length / 6;
                for (var i = 0; i < notes.Length; i++)
                {
                    s.Tone(b, i * step, b.Length - i * step, notes[i] * 100, notes[i] * 100, 300, Synth.Sine, 20);
                    s.Tone(b, i * step, step, notes[i] * 200, notes[i] * 200, 90, Synth.Square, 10);
                }
                return b;
            }
            case "UI_Appear": { var b = Synth.Buffer(240); s.Tone(b, 0, b.Length, 66000, 99000, 420, Synth.Sine, 10); s.Noise(b, 0, b.Length / 4, 40, 10, 120, 5); return b; }
            case "LoginLoop":
            {
                // Four seconds of a soft pad over two chords, silent at both ends so the loop has no click.
                var b = Synth.Buffer(4000);
                var half = b.Length / 2;
                foreach (var (at, chord) in new[] { (0, new[] { 110, 165, 220 }), (half, new[] { 98, 147, 196 }) })
                    foreach (var hz in chord) s.Tone(b, at, half, hz * 100, hz * 100, 160, Synth.Sine, 400);
                return b;
            }
            default: throw new ArgumentException($"no recipe for sound \"{name}\"", nameof(name));
        }
    }

    /// <summary>A spoken-sounding cue: voiced syllables (a buzz with a bright and a dark part) at given pitches and lengths.</summary>
    private static int[] Voice(Synth s, (int Hz, int Ms)[] syllables)
    {
        var total = syllables.Sum(p => p.Ms) + 40 * syllables.Length;
        var b = Synth.Buffer(total);
        var at = 0;
        foreach (var (hz, ms) in syllables)
        {
            var length = Synth.Rate * ms / 1000;
            s.Tone(b, at, length, hz * 100, hz * 92, 420, Synth.Saw, 300);
            s.Tone(b, at, length, hz * 300, hz * 280, 260, Synth.Sine, 300);
            s.Tone(b, at, length, hz * 1100, hz * 1000, 90, Synth.Sine, 300);
            s.Noise(b, at, length / 6, 200, 120, 160, 20);
            at += length + Synth.Rate * 40 / 1000;
        }
        return b;
    }

    /// <summary>A four-second loop of a stage: a bass line and an arpeggio over four chords.</summary>
    public static int[] Music(string stage)
    {
        var s = new Synth(Seed(stage + "/music"));
        var b = Synth.Buffer(4000);
        // Each stage its own progression: a warm one for the harbour, a minor one for the night street.
        int[][] chords = stage == "stage_02"
            ? [[110, 131, 165], [98, 117, 147], [87, 110, 131], [82, 98, 123]]
            : [[110, 131, 165], [87, 110, 131], [98, 123, 147], [82, 104, 123]];
        var beat = b.Length / 16;
        for (var step = 0; step < 16; step++)
        {
            var chord = chords[step / 4];
            s.Tone(b, step * beat, beat, chord[0] * 50, chord[0] * 50, 500, Synth.Sine, 30);
            s.Tone(b, step * beat, beat, chord[step % 3] * 200, chord[step % 3] * 200, 260, Synth.Square, 30);
        }
        return b;
    }

    /// <summary>A four-second loop of wind: soft noise whose brightness swells and falls, the same at both ends.</summary>
    public static int[] Ambience(string stage)
    {
        var s = new Synth(Seed(stage + "/ambience"));
        var b = Synth.Buffer(4000);
        var state = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var swell = Synth.Sine((uint)((long)i * 0x1_0000_0000L / b.Length)); // one swell per loop
            var k = 12 + (swell + 32768) * 20 / 65536;
            state += (s.Noise() - state) * k / 256;
            var fade = Math.Min(Math.Min(i, b.Length - i), 400) * 1024 / 400; // no click at the seam
            b[i] = (int)((long)state * 600 / 1024 * fade / 1024);
        }
        return b;
    }

    private static uint Seed(string name)
    {
        var h = 2166136261u;
        foreach (var c in name) h = (h ^ c) * 16777619u;
        return h;
    }
}
