using System.Collections;
using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Touch;

/// <summary>
/// The swipe panel: a finger that lands in the restricted area and stays within 80 px of where it
/// landed holds Tap; moving 80 px gives the swipe of the dominant axis (ties go to vertical) and
/// re-centres the start point; the swipe stays held within 120 px of the new start point and each
/// further 120 px gives a new swipe; lifting the finger (or leaving the overlay) releases all.
/// One recognition step runs per input-mapper update; a trail follows the finger.
/// </summary>
public sealed class BFI_FingerGesture : Component
{
    /// <summary>Distance from the start point that makes a swipe when no swipe is held.</summary>
    public static float touch_repeat_deadzone { get => PerLoop<FightState>.Current.TouchRepeatDeadzone; set => PerLoop<FightState>.Current.TouchRepeatDeadzone = value; }

    /// <summary>The same distance while a swipe is held.</summary>
    public static float touch_repeat_changezone { get => PerLoop<FightState>.Current.TouchRepeatChangezone; set => PerLoop<FightState>.Current.TouchRepeatChangezone = value; }

    /// <summary>Written by the fight HUD from the local character's facing; nothing here reads it.</summary>
    public static bool IfOnLeft { get => PerLoop<FightState>.Current.IfOnLeft; set => PerLoop<FightState>.Current.IfOnLeft = value; }

    public const string KeepPressState = "Trail_KeepPress", ExitState = "KeepRedExit";

    /// <summary>Seconds the exit look plays before a trail effect goes back to its pool.</summary>
    public const float ExitSeconds = 0.4f;

    /// <summary>The area in which touches count.</summary>
    public RectTransform? _overlayRef;

    /// <summary>The area in which a gesture may start.</summary>
    public RectTransform? _restrictRef;

    /// <summary>The visible finger trail.</summary>
    public RectTransform? _moveTrail;

    /// <summary>The trail effect's template, taken from its object pool.</summary>
    public SceneObject? _sampleTrailEffect;

    public SceneObject? _trailEffect;
    public TouchTrail? _trailRenderer;

    /// <summary>Follows the finger; the trail follows it.</summary>
    public RectTransform? _moveTrailRef;

    private bool _bMoveTrail = true;

    public Vector2 previous_touch_pos;
    public bool previous_Swipe_Up, previous_Swipe_Down, previous_Swipe_Left, previous_Swipe_Right, previous_Tap;

    // The selection haptic has been played for the touch now down.
    private bool _hapticPlayed;

    private readonly List<Vector2> _touches = new();

    /// <summary>The touch platform; null reads the loop's.</summary>
    public TouchPlatform? Platform { get; set; }

    public bool IsTrailEnable => _bMoveTrail;

    public bool BOOL_Swipe_Up { get; private set; }
    public bool BOOL_Swipe_Down { get; private set; }
    public bool BOOL_Swipe_Left { get; private set; }
    public bool BOOL_Swipe_Right { get; private set; }
    public bool BOOL_Tap { get; private set; }

    private bool AnySwipeHeld => previous_Swipe_Up || previous_Swipe_Down || previous_Swipe_Left || previous_Swipe_Right;

    protected override void OnStart()
    {
        _trailRenderer = _moveTrail?.SceneObject.GetComponentInChildren<TouchTrail>(includeInactive: true);
        _trailRenderer?.Clear();
        _moveTrail?.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (_bMoveTrail && _moveTrail != null && _moveTrailRef != null) _moveTrail.AnchoredPosition = _moveTrailRef.AnchoredPosition;
    }

    /// <summary>One recognition step: the first of touches 0 to 2 inside the overlay, or no touch.</summary>
    public void RecogonizeTouchInput()
    {
        (Platform ?? TouchPlatform.Of(Loop) ?? TouchPlatform.TouchScreen).Touches(Loop, _touches);
        var found = false;
        for (var i = 0; i < Math.Min(3, _touches.Count) && !found; i++)
        {
            if (_overlayRef == null || !_overlayRef.ContainsScreenPoint(_touches[i])) continue;
            ProcessTouchInput(true, _touches[i]);
            found = true;
        }
        if (!found) ProcessTouchInput(false, default);

        previous_Swipe_Up = BOOL_Swipe_Up;
        previous_Swipe_Down = BOOL_Swipe_Down;
        previous_Swipe_Left = BOOL_Swipe_Left;
        previous_Swipe_Right = BOOL_Swipe_Right;
        previous_Tap = BOOL_Tap;
    }

    /// <summary>Processes one touch at a screen position (pixels), or the case of no touch.</summary>
    public void ProcessTouchInput(bool has_touch, Vector2 touch)
    {
        if (!has_touch)
        {
            BOOL_Tap = false;
            DisableSwipes(BFI_SwipeDirection.None);
            previous_touch_pos = Vector2.Zero;
            _hapticPlayed = false;
            if (_bMoveTrail)
            {
                _trailRenderer?.Clear();
                DestroyTrail();
                _moveTrail?.SceneObject.SetActive(false);
            }
            return;
        }

        if (_bMoveTrail && _moveTrailRef != null) _moveTrailRef.AnchoredPosition = ToCanvas(touch);

        if (previous_touch_pos == Vector2.Zero)
        {
            if (_restrictRef != null && _restrictRef.ContainsScreenPoint(touch))
            {
                previous_touch_pos = touch;
                BOOL_Tap = false;
                if (_bMoveTrail)
                {
                    SpawnEffect(_moveTrailRef?.SceneObject);
                    if (_trailRenderer != null)
                    {
                        _trailRenderer.Clear();
                        _trailRenderer.Emitting = false;
                    }
                    _moveTrail?.SceneObject.SetActive(true);
                }
            }
            // Once per touch: a finger resting outside the restricted area ticks once, not every step.
            if (!_hapticPlayed)
            {
                _hapticPlayed = true;
                Haptics.Play(Loop, HapticPattern.Selection);
            }
            return;
        }

        if (_bMoveTrail && _trailRenderer != null) _trailRenderer.Emitting = true;
        var delta = touch - previous_touch_pos;
        var zone = AnySwipeHeld ? touch_repeat_changezone : touch_repeat_deadzone;
        if (delta.Length() < zone)
        {
            if (_bMoveTrail && _trailEffect == null) SpawnEffect(_moveTrailRef?.SceneObject);
            BOOL_Swipe_Up = previous_Swipe_Up;
            BOOL_Swipe_Down = previous_Swipe_Down;
            BOOL_Swipe_Left = previous_Swipe_Left;
            BOOL_Swipe_Right = previous_Swipe_Right;
            BOOL_Tap = !AnySwipeHeld;
            return;
        }

        int direction;
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) direction = delta.X > 0 ? BFI_SwipeDirection.Right : BFI_SwipeDirection.Left;
        else direction = delta.Y > 0 ? BFI_SwipeDirection.Up : BFI_SwipeDirection.Down;
        DisableSwipes(direction);
        previous_touch_pos = touch;
    }

    /// <summary>Sets exactly the swipe of direction <paramref name="index"/> and clears the others; 0 clears all four.</summary>
    public void DisableSwipes(int index)
    {
        BOOL_Swipe_Up = index == BFI_SwipeDirection.Up;
        BOOL_Swipe_Down = index == BFI_SwipeDirection.Down;
        BOOL_Swipe_Left = index == BFI_SwipeDirection.Left;
        BOOL_Swipe_Right = index == BFI_SwipeDirection.Right;
    }

    /// <summary>Takes a trail effect from its pool under <paramref name="parent"/> and plays its held look.</summary>
    public void SpawnEffect(SceneObject? parent)
    {
        if (_sampleTrailEffect == null) return;
        _trailEffect = ObjectPools.For(_sampleTrailEffect, Loop).Take(parent);
        _trailEffect.GetComponent<Animator>()?.Play(KeepPressState);
    }

    /// <summary>Lets the current trail effect go: it plays its exit look and goes back to its pool.</summary>
    public void DestroyTrail()
    {
        if (_trailEffect == null) return;
        StartRoutine(DespawnEffect(_trailEffect));
        _trailEffect = null;
    }

    public IEnumerator DespawnEffect(SceneObject effect)
    {
        effect.GetComponent<Animator>()?.Play(ExitState);
        yield return new WaitSeconds(ExitSeconds);
        if (SceneObject.IsAlive(effect)) ObjectPools.Give(effect);
    }

    private Vector2 ToCanvas(Vector2 screen) => screen / (RectTransform?.RootCanvas?.ScaleFactor ?? 1f);
}
