using System.Runtime.InteropServices;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>
/// Seeded random but plausible buttons for every player: a direction held toward or away from
/// the opponent (or none) for a while, and attack presses of a few ticks with short gaps, taps
/// most often. The same seed gives the same presses for the same fight, so a fight driven by it
/// is reproducible; the direction toward the opponent is read from the last simulated frame.
/// </summary>
public sealed unsafe class RandomFightInputs : IInputProvider
{
    private readonly Func<Frame?> _frame;
    private readonly Player[] _players = new Player[Input.MAX_COUNT];

    // Attack buttons with their chance weights; the forward and backward swipes stand for the
    // swipe toward and away from the opponent.
    private static readonly (int Button, int Weight)[] Attacks =
    [
        (Input.Tap_Index, 40), (Input.Swipe_Up_Index, 5), (Input.Swipe_Down_Index, 6), (SwipeForward, 6), (SwipeBackward, 4),
        (Input.Skill_Btn_A_Index, 7), (Input.Skill_Btn_B_Index, 5), (Input.Skill_Btn_C_Index, 5),
        (Input.Skill_Btn_Spec_Index, 5), (Input.Skill_Btn_Super_Index, 4), (Input.Jump_Index, 8),
    ];

    private const int SwipeForward = -1;
    private const int SwipeBackward = -2;
    private static readonly int TotalWeight = Attacks.Sum(a => a.Weight);

    private struct Player
    {
        public RNGSession Rng;
        public bool Started;
        public int MoveTicks;
        public int Move; // +1 toward, -1 away, 0 none
        public int Button;
        public int ButtonTicks;
        public int Rest;
    }

    /// <param name="seed">the fight's input seed</param>
    /// <param name="frame">the last simulated frame, or null before the first tick</param>
    public RandomFightInputs(int seed, Func<Frame?> frame)
    {
        Seed = seed;
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
    }

    public int Seed { get; }

    public void PollInput(int tick, int player, Span<byte> record, out int flags)
    {
        flags = 0;
        if ((uint)player >= (uint)_players.Length) return;
        ref var p = ref _players[player];
        if (!p.Started)
        {
            p.Rng = new RNGSession(unchecked(Seed * 1_000_003 + player * 7919 + 1));
            p.Started = true;
        }

        int toward = TowardOpponent(player);
        Input input = default;

        if (p.MoveTicks <= 0)
        {
            int r = p.Rng.Next(100);
            p.Move = r < 52 ? 1 : r < 74 ? -1 : 0;
            p.MoveTicks = p.Rng.Next(6, 46);
        }
        p.MoveTicks--;
        if (p.Move != 0) input[p.Move * toward > 0 ? Input.Right_Index : Input.Left_Index].Update(tick, down: true);

        if (p.ButtonTicks <= 0 && p.Rest > 0)
        {
            p.Rest--;
        }
        else if (p.ButtonTicks <= 0 && p.Rng.Next(100) < 14)
        {
            int n = p.Rng.Next(TotalWeight);
            foreach (var (button, weight) in Attacks)
            {
                if (n < weight)
                {
                    p.Button = button;
                    break;
                }
                n -= weight;
            }
            p.ButtonTicks = p.Rng.Next(2, 8);
            // Taps often come in quick strings (chained attacks), other presses further apart.
            p.Rest = p.Button == Input.Tap_Index && p.Rng.Next(100) < 60 ? p.Rng.Next(1, 4) : p.Rng.Next(3, 12);
        }

        if (p.ButtonTicks > 0)
        {
            p.ButtonTicks--;
            int index = p.Button switch
            {
                SwipeForward => toward > 0 ? Input.Swipe_Right_Index : Input.Swipe_Left_Index,
                SwipeBackward => toward > 0 ? Input.Swipe_Left_Index : Input.Swipe_Right_Index,
                _ => p.Button,
            };
            input[index].Update(tick, down: true);
        }

        MemoryMarshal.Write(record, in input);
    }

    // +1 when the opponent stands to the right of the player's fighter, -1 to its left; before the
    // fighters exist, player 1 looks right and the others left.
    private int TowardOpponent(int player)
    {
        var frame = _frame();
        if (frame != null)
        {
            BFE_CharacterEntity* self = null, other = null;
            var it = frame.GetAllBFE_CharacterEntities(false);
            while (it.Next())
            {
                var c = it.Current;
                if (c->Character_Type == BFE_Enum_CharacterType.Scene_Object) continue;
                if (c->Player == (PlayerRef)player) self = c;
                else if (other == null) other = c;
            }
            if (self != null && other != null && self->Transform2D.Position.X != other->Transform2D.Position.X)
                return other->Transform2D.Position.X > self->Transform2D.Position.X ? 1 : -1;
        }
        return player == 0 ? 1 : -1;
    }
}
