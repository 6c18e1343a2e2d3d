// Stand-in until the fight HUD lands: the HUD's own fields that the end of the fight and the
// training panel read, the least per-frame step that hands over at WINNER and GAME_END, and the
// match and station fields the HUD declares. Delete this whole file when the HUD's
// FightUIModel.cs arrives; the compiler then names nothing else that needs changing.
using Brackenfall.Engine;
using Brackenfall.Sim;

namespace Brackenfall.Game.Match
{
    public sealed partial class BFMT_MatchInstance
    {
        public string? _match_id;
        public int _map_id;
        public bool _is_replay;
        public string?[] _matching_player_names = new string?[2];
        public string?[] _matching_characters = new string?[2];
    }

    public partial class BFMT_MatchChallenge
    {
        public static bool _waiting_match_practice;
    }

    public partial class AfterFightModel
    {
        public static int AFight_teamA;
        public static int AFight_teamB;
        public static object? _tutorial_result;
    }
}

namespace Brackenfall.Game.Online
{
    public partial class Ostrel_Integrator
    {
        public static bool Station_Version;
    }
}

namespace Brackenfall.Game.Fight
{
    public sealed unsafe partial class FightUIModel : Component
    {
        public static FightUIModel? instance;
        public static int _myPosition;

        public Button? TempQuit;
        public SceneObject? _trainingOptions;
        /// <summary>
        /// One slot per round, indexed by arcade_round (0 to 2); a slot is filled when that round's
        /// KO phase ends.
        /// </summary>
        public readonly List<int> finish_hp = [0, 0, 0];
        /// <summary>
        /// Index 0 is team A and 1 is team B, the order CatchMeters sets; a side without an entity
        /// keeps its last value.
        /// </summary>
        public readonly int[] _currentHP = new int[2];
        public readonly int[] current_ex_stocks = new int[2];
        public readonly int[] current_super_progs = new int[2];
        public int arcade_round;
        private BFE_Enum_GameProgress UI_Progress = BFE_Enum_GameProgress.SYNCING;

        /// <summary>The fight's runner.</summary>
        public FightRunner? Runner { get; set; }

        protected override void OnCreated()
        {
            // The newest HUD wins: an older live one is destroyed with its whole scene object, so
            // two never drive the same fight.
            if (instance != null && instance != this && IsAlive(instance)) instance.SceneObject.Destroy();
            instance = this;
        }

        protected override void OnStart()
        {
            arcade_score = Preferences.GetInt(ArcadeScoreKey);
            _trainingOptions?.SetActive(false);
            TempQuit?.OnClick.AddListener(InFight_RageQuit);
            // The round wins are static and outlive the HUD, so without this reset the previous
            // fight's wins would carry into this one.
            Match.AfterFightModel.AFight_teamA = 0;
            Match.AfterFightModel.AFight_teamB = 0;
        }

        protected override void OnUpdate()
        {
            var session = Runner?.Session;
            // Nothing below may run before setup completes, since it reads the character
            // references and the phase from the frame's globals.
            if (session?.FrameVerified is not Frame f || !f.Global->Game_Setup_Completed) return;
            if (_trainingOptions is { ActiveSelf: false } && f.RuntimeConfig.bfe_game_mode == BFE_Enum_GameMode.Training)
                _trainingOptions.SetActive(true);
            // Must precede the phase check, which copies _currentHP into finish_hp and so needs
            // this frame's value.
            CatchMeters(f);
            var progress = f.Global->Game_Progress;
            if (progress != UI_Progress)
            {
                // UI_Progress still holds the phase being left. Leaving ROUND_2 sets arcade_round
                // to 1, so when KO later ends, team A's health goes to finish_hp[1]; the first
                // round keeps the initial 0.
                if (UI_Progress == BFE_Enum_GameProgress.ROUND_2) arcade_round = 1;
                if (UI_Progress == BFE_Enum_GameProgress.ROUND_3) arcade_round = 2;
                if (UI_Progress == BFE_Enum_GameProgress.KO) finish_hp[arcade_round] = _currentHP[0];
                UI_Progress = progress;
            }
            // Outside the change check, so the call repeats on every update while the phase lasts;
            // what it calls has to bear repetition.
            if (progress == BFE_Enum_GameProgress.WINNER) ArcadeScoreWinner(false);
            else if (progress == BFE_Enum_GameProgress.GAME_END) ObtainWinnerInfo();
        }

        private void CatchMeters(Frame f)
        {
            var refs = new[] { f.Global->team_A_character_ref, f.Global->team_B_character_ref };
            for (int i = 0; i < 2; i++)
            {
                var c = f.GetBFE_CharacterEntity(refs[i]);
                if (c == null) continue;
                _currentHP[i] = c->BFE_CharacterMeter.HP_Recoverable.AsInt;
                current_super_progs[i] = c->BFE_CharacterMeter.SP.AsInt;
            }
        }

        protected override void OnDestroyed()
        {
            // A replaced HUD may be destroyed after its successor took the field, so only the
            // current holder clears it.
            if (instance == this) instance = null;
        }
    }
}
