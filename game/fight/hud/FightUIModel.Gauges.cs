/*
 * Turns the verified simulation frame into life bars, SP, EX and skill gauges, the combo counter
 * and the marker over the player's own fighter. OnUpdate calls CatchFightData once per rendered
 * frame; it walks the character entities, fills both sides' gauges and passes the local player's
 * meter to SkillStatusMonitor when only one skill panel is in use. Skill stocks from either route
 * end in SkillImages. Eased values, the last combo and the indicator count persist in fields
 * between frames, while the animators' own flags record whether the combo counter has ended. Side
 * 0 is Team_A and side 1 is Team_B.
 */
using System.Globalization;
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Lockstep;
using Brackenfall.Sim;
using Animator = Brackenfall.Engine.Animator;
using Button = Brackenfall.Engine.Button;
using Brackenfall.Game.Fight.View;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>The gauges: life bars, SP and EX, the local player's skills, the combo counter and the own-fighter indicator.</summary>
public sealed unsafe partial class FightUIModel
{
    /// <summary>Combos of at least this many hits of the local player are reported to the backend.</summary>
    public const int ReportedCombo = 5;

    /// <summary>Entity visits after READY for which the own-fighter indicator follows its fighter.</summary>
    public const int IndicatorVisits = 500;

    /// <summary>Height of the own-fighter indicator over its fighter's position, in stage units.</summary>
    public const float IndicatorHeight = 7.6f;

    public Image? _superFill;
    public Image? _superEffect;
    public Image? _superOrigin;
    public Button? _superButton;
    public Image? _specFill;
    public Image? _specStock;
    public Image? _specStockBack;
    /// <summary>
    /// The stock maximum the EX images were last chosen for. It starts at 6, so a fighter with 6
    /// stocks keeps the images the scene supplied.
    /// </summary>
    public int _specStockMax = 6;
    public readonly Image?[] _superProgs = new Image?[2];
    /// <summary>
    /// Fetched in OnCreated from the objects of _superProgs, so those must be set before the HUD is
    /// activated.
    /// </summary>
    public readonly Animator?[] _superProg_effects = new Animator?[2];
    public readonly Image?[] _exCollectors = new Image?[2];
    public readonly TextLabel?[] _exNumber = new TextLabel?[2];
    /// <summary>
    /// Set while the local human's combo runs and cleared when it is reported, so one combo gives
    /// at most one report.
    /// </summary>
    public bool local_player_had_a_combo;
    /// <summary>
    /// This set of skill widgets serves side 1 when both panels show, and the local player on
    /// either side when only one does; the _P1 set serves side 0.
    /// </summary>
    public SceneObject? _skills;
    public readonly Image?[] _skillCds = new Image?[3];
    public readonly Image?[] _stocks = new Image?[3];
    public readonly Image?[] _stockBacks = new Image?[3];
    /// <summary>
    /// The cost per use each slot was last drawn for. Starting at 6 makes a first cost of 1 count
    /// as a change, which picks the sprites.
    /// </summary>
    public readonly int[] _stock_costs = [6, 6, 6];
    public SceneObject? _skills_P1;
    public readonly Image?[] _skillCds_P1 = new Image?[3];
    public readonly Image?[] _stocks_P1 = new Image?[3];
    public readonly Image?[] _stockBacks_P1 = new Image?[3];
    public readonly int[] _stock_costs_P1 = [6, 6, 6];
    /// <summary>
    /// By side: false while the opponent has a combo running against it, true once that combo is
    /// over.
    /// </summary>
    public readonly bool[] _whpStatus = [true, true];
    /// <summary>
    /// The SP amount drawn on the super button, which trails the real SP. It is left alone while
    /// the gauge is full, so easing later resumes from the last drawn amount.
    /// </summary>
    public float _currentSP;
    /// <summary>
    /// Indexed by the number of uses minus one: entry 0 is for one use, entry 5 for six or more.
    /// </summary>
    public Sprite?[] _sprites = new Sprite?[6];
    public Sprite?[] _spriteBacks = new Sprite?[6];
    public RectTransform? _hitCombo;
    public Animator? _hitComboAnim;
    public TextLabel? _totalDamage;
    public Sprite?[] _numSprites = new Sprite?[10];
    public readonly Image?[] _digitals = new Image?[2];
    public Animator? _numAnim;
    /// <summary>
    /// The count drawn last; SetupComboNum compares against it to tell a new hit from a repeated
    /// frame.
    /// </summary>
    public int lastCombo;
    /// <summary>
    /// Seconds the counter still stays up. Held at 1 while a combo runs; leaving a round banner
    /// sets it to 0.
    /// </summary>
    public float fComboTime;
    public SceneObject? _indicatePrefab;
    public SceneObject? _indicate;
    /// <summary>
    /// Reset to 0 when READY is entered, which lets the indicator appear again each round.
    /// </summary>
    public int _indicateCount;

    private static bool ShowsBothPanels => CommonState.Current.MatchInstance._is_replay || Ostrel_Integrator.Station_Version;

    /// <summary>Tens digit off, units digit 0.</summary>
    public void InitializeCombos()
    {
        if (_digitals[0] != null) _digitals[0]!.Enabled = false;
        if (_digitals[1] != null) _digitals[1]!.Sprite = Digit(0);
    }

    /// <summary>Reads every fighter of the verified frame into the gauges.</summary>
    public void CatchFightData(Frame frame)
    {
        var dt = Loop.Clock.DeltaTime;
        // The game has ended on this frame even before the end of the fight has run: a combo still
        // running is reported now, as the runner is stopped right after and no later frame is read.
        var ended = bIsGameEnd || frame.Global->Game_Progress == BFE_Enum_GameProgress.GAME_END;
        var anyCombo = false;
        var it = frame.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var e = it.Current;
            // Counts entities, not frames, and comes before the fighter filter below. With just
            // two entities, 500 visits last 250 frames; further entities use them up sooner.
            if (_indicateCount < IndicatorVisits)
            {
                ShowIndicator(e);
                _indicateCount++;
            }
            else if (_indicate != null)
            {
                _indicate.Destroy();
                _indicate = null;
            }
            if (e->Character_Type is not (BFE_Enum_CharacterType.Player_Character or BFE_Enum_CharacterType.AI_Character)) continue;
            int i, o;
            // i is the side this entity fights for and o its opponent. An entity in neither team
            // has no gauges and is skipped.
            switch (e->Current_Team)
            {
                case BFE_Enum_CharacterTeam.Team_A: (i, o) = (0, 1); break;
                case BFE_Enum_CharacterTeam.Team_B: (i, o) = (1, 0); break;
                default: continue;
            }
            var meter = e->BFE_CharacterMeter;
            GeneralDualStatusMonitor(meter, i);
            float s = meter.HP_Solid.AsFloat, r = meter.HP_Recoverable.AsFloat, guard = meter.HP_GuardBreakAmount.AsFloat, max = meter.HP_Max.AsFloat;
            // Leave copies side 0's value into finish_hp when the K.O. ends, so it must be kept up
            // to date here.
            _currentHP[i] = meter.HP_Recoverable.AsInt;
            SetFill(_lifeFrontUI[i], max > 0f ? s / max : 0f);
            SetFill(_lifeBackUI[i], max > 0f ? r / max : 0f);
            if (_lifeBarAnims[i] is { } bar)
            {
                // Critical starts once recoverable life is down to the guard amount. The animator
                // is written only on a change, and the front bar is hidden for as long as the
                // state lasts.
                var critical = r <= guard;
                if (critical != bar.GetBool("Critical"))
                {
                    bar.SetBool("Critical", critical);
                    _lifeFrontUI[i]?.SceneObject.SetActive(!critical);
                }
                // Also true when the recoverable part alone exceeds the guard amount: with guard
                // 30, recoverable 80 and solid 40, the gap of 40 breaks the bar although 80 is far
                // from critical.
                var broken = r < guard || r - s > guard;
                if (broken != bar.GetBool("Break")) bar.SetBool("Break", broken);
            }
            // With both panels showing, GeneralDualStatusMonitor has already drawn the skills, and
            // a second pass would overwrite side 1's widgets.
            if (!ShowsBothPanels && _myPosition == i) SkillStatusMonitor(meter, dt);
            var isLocalHuman = e->Character_Type == BFE_Enum_CharacterType.Player_Character && i == BFE_MainGameView.local_player_index;
            // A positive count belongs to the attacker, so the bars it affects are those of side
            // o.
            if (meter.Combo > 0)
            {
                if (!ended)
                {
                    anyCombo = true;
                    _whpStatus[o] = false;
                    if (battleCamera != null)
                    {
                        if (_totalDamage != null) _totalDamage.Text = meter.Combo_Damage.ToString(CultureInfo.InvariantCulture) + " Damage";
                        SetupComboNum(meter.Combo, e->Transform2D.Position.X.AsFloat > battleCamera.Transform.Position.X);
                    }
                    if (isLocalHuman) local_player_had_a_combo = true;
                    // Renewed on each frame of the combo, so the countdown below starts only after
                    // the last hit sequence is over.
                    fComboTime = 1f;
                }
                else if (local_player_had_a_combo && isLocalHuman)
                {
                    local_player_had_a_combo = false;
                    ReportCombo(meter.Combo);
                }
            }
            else
            {
                // The opponent's pending bar waits during the combo, then closes in on the back
                // bar by 2 * dt of the gap: at dt 0.02, a bar at 1.0 over a back bar at 0.5 moves
                // to 0.98.
                if (_lifePendingUI[o] is { } pending && _lifeBackUI[o] is { } back)
                    pending.FillAmount += (back.FillAmount - pending.FillAmount) * 2f * dt;
                _whpStatus[o] = true;
                if (local_player_had_a_combo && isLocalHuman)
                {
                    local_player_had_a_combo = false;
                    // The running count is already 0 here, so the finished combo's length comes
                    // from Last_Combo.
                    ReportCombo(meter.Last_Combo);
                }
            }
        }
        // The counter stays 1 s after the last combo ends: counted down once per frame, not per fighter.
        if (anyCombo) return;
        // Hiding takes place on a later frame than the one that uses up the time. The bComboEnd
        // flag then keeps it from repeating until SetupComboNum clears it.
        if (fComboTime > 0f) fComboTime -= dt;
        else if (_hitComboAnim != null && !_hitComboAnim.GetBool("bComboEnd"))
        {
            _hitComboAnim.SetBool("bComboEnd", true);
            _numAnim?.SetBool("bIfEnd", true);
            _hitCombo?.SceneObject.SetActive(false); // the counter's way out
        }
    }

    private static void SetFill(Image? image, float value)
    {
        if (image != null) image.FillAmount = value;
    }

    private void ReportCombo(int amount)
    {
        if (amount < ReportedCombo) return;
        Services.LogEventInGame("in_game_combo", amount, CommonState.Current.MatchMode.ToString(), Services.MainCharacter, false);
    }

    /// <summary>Both sides' SP and EX gauges; in replays and on the station both skill panels too.</summary>
    public void GeneralDualStatusMonitor(BFE_CharacterMeter meter, int pid)
    {
        current_super_progs[pid] = meter.SP.AsInt;
        SetFill(_superProgs[pid], meter.SP_Max.AsFloat > 0f ? meter.SP.AsFloat / meter.SP_Max.AsFloat : 0f);
        // Compares whole parts only, whereas SkillStatusMonitor compares the full values for the
        // super button.
        _superProg_effects[pid]?.SetBool("Ready", meter.SP.AsInt == meter.SP_Max.AsInt);
        var spec = meter.Skill_Spec;
        current_ex_stocks[pid] = spec.Stock;
        if (_exNumber[pid] is { } number) number.Text = spec.Stock.ToString(CultureInfo.InvariantCulture);
        // Full while every stock is in hand; otherwise the cooldown towards the next one.
        SetFill(_exCollectors[pid], spec.Stock >= spec.Stock_Max ? 1f : spec.CD_Max.AsFloat > 0f ? spec.CD.AsFloat / spec.CD_Max.AsFloat : 0f);
        if (!ShowsBothPanels) return;
        _skills?.SetActive(true);
        _skills_P1?.SetActive(true);
        _control_GUI?.SetActive(false);
        for (var k = 0; k < 3; k++)
        {
            var skill = k switch { 0 => meter.Skill_1, 1 => meter.Skill_2, _ => meter.Skill_3 };
            // Under the general cooldown the skills draw on one shared pool, and a skill's
            // Stock_Max serves as its price: a pool of 4 out of 6 at price 2 gives 2 uses of 3.
            // The fixed 0 and 1 cover the icon fully when no use is affordable.
            var (cost, stock, stockMax, cd, cdMax) = meter.Use_General_Cooldown
                ? (skill.Stock_Max, meter.Skill_General.Stock, meter.Skill_General.Stock_Max, 0f, 1f)
                : (1, skill.Stock, skill.Stock_Max, skill.CD.AsFloat, skill.CD_Max.AsFloat);
            if (pid == 1) CheckSkills_StockAndCD(k, cost, stock, stockMax, cd, cdMax);
            else CheckSkills_StockAndCD_P1(k, cost, stock, stockMax, cd, cdMax);
        }
    }

    public void CheckSkills_StockAndCD(int index, int cost, int current_stock, int max_stock, float cd, float cd_max) =>
        SkillImages(_stock_costs, _stocks, _stockBacks, _skillCds, index, cost, current_stock, max_stock, cd, cd_max);

    public void CheckSkills_StockAndCD_P1(int index, int cost, int current_stock, int max_stock, float cd, float cd_max) =>
        SkillImages(_stock_costs_P1, _stocks_P1, _stockBacks_P1, _skillCds_P1, index, cost, current_stock, max_stock, cd, cd_max);

    /// <summary>
    /// Draws one skill slot for either panel; the arrays passed in decide which. Stock is converted
    /// to whole uses, and sprites are swapped only when the cost differs from the remembered one.
    /// </summary>
    private void SkillImages(int[] costs, Image?[] stocks, Image?[] backs, Image?[] cds, int index, int cost, int current, int maxStock, float cd, float cdMax)
    {
        int uses = cost > 0 ? current / cost : 0, max = cost > 0 ? maxStock / cost : 0;
        // The cover shows only when no use is left and shrinks as cd nears cdMax: 3 of 4 leaves
        // 0.25. A cdMax of 0 gives no cover, which also avoids the division.
        var cooldown = uses <= 0 && cdMax > 0f ? 1f - cd / cdMax : 0f;
        if (cost != costs[index])
        {
            costs[index] = cost;
            if (cost > 0)
            {
                if (max < 1) SetStockImages(stocks[index], backs[index], null, null);
                else
                {
                    // Clamped to the six sprites available: 3 uses pick index 2, 8 uses pick index
                    // 5.
                    var n = Math.Min(max, 6) - 1;
                    SetStockImages(stocks[index], backs[index], _sprites[n], _spriteBacks[n]);
                    SetFill(stocks[index], (float)uses / max);
                }
                SetFill(cds[index], cooldown);
                return;
            }
        }
        // A free skill has no stock to show; max is then 0, so the fill below is skipped too.
        if (cost <= 0) SetStockImages(stocks[index], backs[index], null, null);
        if (max > 0) SetFill(stocks[index], (float)uses / max);
        SetFill(cds[index], cooldown);
    }

    /// <summary>Shows a stock image and its background with the given sprites, or hides both for none.</summary>
    private static void SetStockImages(Image? stock, Image? back, Sprite? sprite, Sprite? backSprite)
    {
        foreach (var (image, s) in new[] { (stock, sprite), (back, backSprite) })
        {
            if (image == null) continue;
            // Without a sprite the image is only disabled and keeps its old one, so a later call
            // with a sprite brings it back.
            image.Enabled = s != null;
            if (s != null) image.Sprite = s;
        }
    }

    /// <summary>The local player's super button, skill stocks and cooldowns, and EX stock.</summary>
    public void SkillStatusMonitor(BFE_CharacterMeter meter, float dt)
    {
        float sp = meter.SP.AsFloat, spMax = meter.SP_Max.AsFloat;
        if (meter.SP == meter.SP_Max) EnableSuper();
        else
        {
            DisableSuper();
            // Closes 10 * dt of the gap per frame: at dt 0.02, a drawn 0 with 50 SP becomes 10.
            _currentSP += (sp - _currentSP) * 10f * dt;
            SetFill(_superFill, spMax > 0f ? _currentSP / spMax : 0f);
        }
        CheckSkills_StockAndCD(0, 1, meter.Skill_1.Stock, meter.Skill_1.Stock_Max, meter.Skill_1.CD.AsFloat, meter.Skill_1.CD_Max.AsFloat);
        CheckSkills_StockAndCD(1, 1, meter.Skill_2.Stock, meter.Skill_2.Stock_Max, meter.Skill_2.CD.AsFloat, meter.Skill_2.CD_Max.AsFloat);
        CheckSkills_StockAndCD(2, 1, meter.Skill_3.Stock, meter.Skill_3.Stock_Max, meter.Skill_3.CD.AsFloat, meter.Skill_3.CD_Max.AsFloat);
        var spec = meter.Skill_Spec;
        // Runs before the check below so that a maximum of 0 still hides the images.
        ChangeSpecStockImage(spec.Stock_Max);
        // Guards both divisions that follow; the EX fills keep their previous values when it
        // returns.
        if (spec.Stock_Max <= 0 || MathF.Abs(spec.CD_Max.AsFloat) < 0.01f)
        {
            Log.Error("FightUIModel: CharacterInfo ERROR-> No Stock!");
            return;
        }
        SetFill(_specStock, (float)spec.Stock / spec.Stock_Max);
        // The cooldown is drawn only with no stock in hand, running from 1 down to 0.
        SetFill(_specFill, spec.Stock > 0 ? 0f : 1f - spec.CD.AsFloat / spec.CD_Max.AsFloat);
    }

    public void ChangeSpecStockImage(int max)
    {
        if (max == _specStockMax) return;
        _specStockMax = max;
        var n = Math.Min(max, 6) - 1;
        // The index is -1 for a maximum of 0, so max is tested before either array is read.
        SetStockImages(_specStock, _specStockBack, max > 0 ? _sprites[n] : null, max > 0 ? _spriteBacks[n] : null);
    }

    public void EnableSuper() => SetSuper(true);

    public void DisableSuper() => SetSuper(false);

    private void SetSuper(bool ready)
    {
        if (_superOrigin != null) _superOrigin.Enabled = !ready;
        if (_superEffect != null) _superEffect.Enabled = ready;
        if (_superFill != null) _superFill.Enabled = !ready;
        if (_superButton != null) _superButton.Interactable = ready;
    }

    /// <summary>Shows the combo count, at the left edge when the attacker stands right of the camera, else at the right.</summary>
    public void SetupComboNum(int combo, bool _isLeft)
    {
        if (combo > 0 && _hitCombo is { SceneObject.ActiveSelf: false }) _hitCombo.SceneObject.SetActive(true);
        if (_digitals[0] == null || _digitals[1] == null || _hitCombo == null) return;
        // A set flag means the previous counter has ended. Only then is the side chosen, so the
        // counter does not jump across the screen when fighters move past the camera mid-combo.
        if (_hitComboAnim == null || _hitComboAnim.GetBool("bComboEnd"))
        {
            _hitComboAnim?.SetBool("bComboEnd", false);
            _hitCombo.AnchorMin = _hitCombo.AnchorMax = _hitCombo.Pivot = Anchor(_isLeft);
            _hitCombo.AnchoredPosition = new Vector2(0f, _hitCombo.AnchoredPosition.Y);
            // Switched off and on so that it activates afresh even if it was already visible, as
            // after DisableComboText.
            _hitCombo.SceneObject.SetActive(false);
            _hitCombo.SceneObject.SetActive(true);
        }
        if (_numAnim != null && _numAnim.GetBool("bIfEnd"))
        {
            _numAnim.SetBool("bIfEnd", false);
            _numAnim.SceneObject.SetActive(false);
            _numAnim.SceneObject.SetActive(true);
        }
        // This runs on each frame of a combo, so an unchanged count must not trigger the hit
        // animation again.
        if (combo != lastCombo) _numAnim?.SetTrigger("AddHit");
        // Only the last two digits fit: 123 gives tens 2 and units 3.
        var tens = Math.Abs(combo / 10) % 10;
        _digitals[0]!.Sprite = Digit(tens);
        _digitals[0]!.Enabled = combo > 9 || combo < -9;
        _digitals[1]!.Sprite = Digit(Math.Abs(combo % 10));
        lastCombo = combo;
    }

    /// <summary>
    /// Only marks both animators as ended; the next SetupComboNum sees the flags, places the
    /// counter again and restarts it.
    /// </summary>
    public void DisableComboText()
    {
        _hitComboAnim?.SetBool("bComboEnd", true);
        _numAnim?.SetBool("bIfEnd", true);
    }

    /// <summary>Keeps the indicator over the local player's own fighter.</summary>
    public void ShowIndicator(BFE_CharacterEntity* e)
    {
        if (CommonState.Current.MatchInstance._is_replay) return;
        if (e->Character_Type is not (BFE_Enum_CharacterType.Player_Character or BFE_Enum_CharacterType.AI_Character)) return;
        // With _myPosition at -1 neither side matches, so a spectator gets no indicator.
        var own = (e->Current_Team == BFE_Enum_CharacterTeam.Team_A && _myPosition == 0) || (e->Current_Team == BFE_Enum_CharacterTeam.Team_B && _myPosition == 1);
        if (!own) return;
        // Made on first need, and again after CatchFightData has destroyed it at the visit limit.
        if (_indicate == null && _indicatePrefab != null) _indicate = SceneObject.Instantiate(_indicatePrefab);
        if (_indicate == null) return;
        var p = e->Transform2D.Position;
        // The simulation's Y becomes the scene's Z, so the height is added there: a fighter at Y 0
        // has its indicator at Z 7.6.
        _indicate.Transform.Position = new Vector3(p.X.AsFloat, 0f, p.Y.AsFloat + IndicatorHeight);
    }
}
