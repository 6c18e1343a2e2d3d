using System.Globalization;

namespace Brackenfall.Game;

/// <summary>
/// Scripted buttons per tick, read from a small text file. Each line that is not blank and does
/// not start with '#' reads "TICKS PLAYER BUTTON...": TICKS is a tick (from 1) or an inclusive
/// range "600-660", PLAYER is 1 or 2 (or p1, p2), and the buttons, named as in the input record
/// (Left, Right, Up, Down, Tap, Swipe_Up, Swipe_Down, Swipe_Left, Swipe_Right, Skill_Btn_A,
/// Skill_Btn_B, Skill_Btn_C, Skill_Btn_Super, Skill_Btn_Spec, Jump, Menu_Press; any case), are
/// held on those ticks. Lines add up; a button is up on every tick no line holds it.
/// </summary>
public sealed class InputScript
{
    /// <summary>The last tick a script may name (about 4.6 hours of fight).</summary>
    public const int MaxTick = 1_000_000;

    private static readonly string[] ButtonNames =
    [
        "Left", "Right", "Up", "Down", "Tap", "Swipe_Up", "Swipe_Down", "Swipe_Left", "Swipe_Right",
        "Skill_Btn_A", "Skill_Btn_B", "Skill_Btn_C", "Skill_Btn_Super", "Skill_Btn_Spec", "Jump", "Menu_Press",
    ];

    // Per player, the held buttons as runs: Masks[i] is held from tick Starts[i] up to the tick
    // before Starts[i + 1]; the last run (nothing held) goes on for ever. A script costs its lines,
    // however many ticks its ranges span.
    private readonly Runs[] _runs;

    private InputScript(Runs[] runs) => _runs = runs;

    public int PlayerCount => _runs.Length;

    /// <summary>The last tick on which any button is held.</summary>
    public int LastTick => _runs.Max(r => r.Starts.Length == 0 ? 0 : r.Starts[^1] - 1);

    /// <summary>The buttons <paramref name="player"/> (0 or 1) holds on <paramref name="tick"/>, as a bit mask by button index.</summary>
    public int Held(int player, int tick)
    {
        if ((uint)player >= (uint)_runs.Length) return 0;
        var runs = _runs[player];
        int i = Array.BinarySearch(runs.Starts, tick);
        if (i < 0) i = ~i - 1;
        return i < 0 ? 0 : runs.Masks[i];
    }

    private sealed record Runs(int[] Starts, ushort[] Masks);

    public static InputScript Load(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new InputScriptException("no script file is named (the path is empty)");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script; the first malformed line gives an <see cref="InputScriptException"/> naming it.</summary>
    public static InputScript Parse(string text, string name, int players = FightSetup.PlayerCount)
    {
        var entries = new List<(int From, int To, int Player, int Mask)>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string where = $"{name} line {i + 1}";
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3) throw new InputScriptException($"{where}: expected \"TICKS PLAYER BUTTON...\", found \"{line}\"");
            var (from, to) = ParseTicks(parts[0], where);
            int player = ParsePlayer(parts[1], players, where);
            int mask = 0;
            for (int k = 2; k < parts.Length; k++) mask |= 1 << ParseButton(parts[k], where);
            entries.Add((from, to, player, mask));
        }

        var runs = new Runs[players];
        for (int p = 0; p < players; p++) runs[p] = RunsOf(entries.Where(e => e.Player == p));
        return new InputScript(runs);
    }

    // Sweeps the lines' starts and ends in tick order, counting per button how many lines hold it.
    private static Runs RunsOf(IEnumerable<(int From, int To, int Player, int Mask)> lines)
    {
        var edges = new List<(int Tick, int Mask, int Step)>();
        foreach (var (from, to, _, mask) in lines)
        {
            edges.Add((from, mask, 1));
            edges.Add((to + 1, mask, -1));
        }
        edges.Sort((a, b) => a.Tick.CompareTo(b.Tick));

        var starts = new List<int>();
        var masks = new List<ushort>();
        Span<int> holding = stackalloc int[ButtonNames.Length];
        for (int i = 0; i < edges.Count;)
        {
            int tick = edges[i].Tick;
            for (; i < edges.Count && edges[i].Tick == tick; i++)
                for (int b = 0; b < ButtonNames.Length; b++)
                    if ((edges[i].Mask & (1 << b)) != 0) holding[b] += edges[i].Step;
            ushort held = 0;
            for (int b = 0; b < ButtonNames.Length; b++)
                if (holding[b] > 0) held |= (ushort)(1 << b);
            if (masks.Count > 0 && masks[^1] == held) continue;
            starts.Add(tick);
            masks.Add(held);
        }
        return new Runs(starts.ToArray(), masks.ToArray());
    }

    private static (int From, int To) ParseTicks(string text, string where)
    {
        int dash = text.IndexOf('-');
        string first = dash < 0 ? text : text[..dash];
        string last = dash < 0 ? text : text[(dash + 1)..];
        if (!TryTick(first, out int from) || !TryTick(last, out int to))
            throw new InputScriptException($"{where}: \"{text}\" is not a tick or a range of ticks from 1 to {MaxTick} (such as 600 or 600-660)");
        if (to < from) throw new InputScriptException($"{where}: the range \"{text}\" ends before it starts");
        return (from, to);
    }

    private static bool TryTick(string text, out int tick) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out tick) && tick >= 1 && tick <= MaxTick;

    private static int ParsePlayer(string text, int players, string where)
    {
        string digits = text.StartsWith('p') || text.StartsWith('P') ? text[1..] : text;
        if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= players) return n - 1;
        throw new InputScriptException($"{where}: \"{text}\" is not a player (1 to {players})");
    }

    private static int ParseButton(string text, string where)
    {
        for (int i = 0; i < ButtonNames.Length; i++)
            if (string.Equals(ButtonNames[i], text, StringComparison.OrdinalIgnoreCase)) return i;
        throw new InputScriptException($"{where}: unknown button \"{text}\" (buttons: {string.Join(", ", ButtonNames)})");
    }
}
