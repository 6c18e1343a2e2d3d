using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Touch;

/// <summary>
/// The virtual stick: one pointer holds it and moves its knob up to <see cref="Radius"/> canvas
/// units from the centre; <see cref="position"/> is that offset over the radius (length at most
/// 1). A change of the screen's size or orientation drops the hold. Three marks show whether the
/// player's flags hold jump, left and right.
/// </summary>
public sealed class BFI_Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Background width beyond the radius on each side (the radius is half the width less this).</summary>
    public const float BackgroundMargin = 120f;

    private static readonly Color HandleIdle0 = new(0.2f, 0.2f, 0.2f, 0.2f), HandleIdle1 = new(1f, 1f, 1f, 0.7f);
    private static readonly Color HandleHeld0 = new(0.2f, 0.2f, 0.2f, 0.5f), HandleHeld1 = new(1f, 1f, 1f, 1f);
    private static readonly Color HandleLet0 = new(0.2f, 0.2f, 0.2f, 0.4f);

    /// <summary>Mouse pointers are accepted while true; cleared when the stick starts unless the mouse acts as a touch.</summary>
    public bool allowMouseControl = true;

    /// <summary>The centre marker: offsets are measured from its middle on the screen.</summary>
    public RectTransform? _relatedTrans;

    /// <summary>The knob that follows the finger.</summary>
    public RectTransform? _movingInd;

    /// <summary>The background; its width sets the radius.</summary>
    public RectTransform? _graphBack;

    /// <summary>Two images whose colours show whether the stick is held.</summary>
    public Image?[] _alphaHandler = new Image?[2];

    private int radius = 100;

    public Vector2 origAnchoredPosition;
    public Vector2 origRelatedPosition;
    public Vector2 origScreenResolution;
    public bool origScreenLandscape;

    /// <summary>The flag holder whose jump, left and right the marks show (may be empty).</summary>
    public m_Joystick_Player? _using_player;

    /// <summary>Marks for jump (top), left and right, in this order.</summary>
    public Image?[] _moving_area_indicator = new Image?[3];

    public bool hasFinger;
    public int lastFingerId;

    /// <summary>The touch platform; null reads the loop's.</summary>
    public TouchPlatform? Platform { get; set; }

    /// <summary>Knob travel in canvas units.</summary>
    public int Radius => radius;

    /// <summary>The stick's value: the knob's offset over the radius, length at most 1; (0, 0) at rest.</summary>
    public Vector2 position { get; private set; }

    protected override void OnStart()
    {
        // Creation: the centre's holder takes the stick's own rectangle.
        if (_relatedTrans?.SceneObject.Parent?.RectTransform is { } holder && RectTransform is { } own)
        {
            holder.AnchorMin = own.AnchorMin;
            holder.AnchorMax = own.AnchorMax;
            holder.Pivot = own.Pivot;
            holder.SizeDelta = own.SizeDelta;
            holder.AnchoredPosition = own.AnchoredPosition;
        }
        Tint(HandleIdle0, HandleIdle1);
        if (_graphBack != null) radius = RadiusFor(_graphBack.Size.X);

        // Start.
        var platform = Platform ?? TouchPlatform.Of(Loop) ?? TouchPlatform.Desktop;
        allowMouseControl = platform.MouseActsAsTouch;
        StoreRest();
    }

    /// <summary>The radius a background of this width gives: floor(width / 2 − 120), never below 1.</summary>
    public static int RadiusFor(float backgroundWidth)
    {
        var r = (int)MathF.Floor(backgroundWidth * 0.5f - BackgroundMargin);
        if (r >= 1) return r;
        Log.Warning($"stick background {backgroundWidth} wide leaves no travel; it must be at least {2 * (BackgroundMargin + 1)} wide");
        return 1;
    }

    protected override void OnUpdate()
    {
        if (ScreenChanged())
        {
            Restart();
            StoreRest();
        }
        if (_using_player == null) return;
        Show(0, _using_player._catch_top_status);
        Show(1, _using_player._catch_left_status);
        Show(2, _using_player._catch_right_status);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData pointer)
    {
        if (hasFinger || (TouchPlatform.IsMousePointer(pointer.PointerId) && !allowMouseControl)) return;
        hasFinger = true;
        lastFingerId = pointer.PointerId;
        MoveKnob(pointer.Position);
        Tint(HandleHeld0, HandleHeld1);
    }

    void IDragHandler.OnDrag(PointerEventData pointer)
    {
        if (hasFinger && pointer.PointerId == lastFingerId) MoveKnob(pointer.Position);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData pointer)
    {
        if (pointer.PointerId != lastFingerId || (TouchPlatform.IsMousePointer(pointer.PointerId) && !allowMouseControl)) return;
        Restart();
        Tint(HandleLet0, HandleIdle1);
    }

    /// <summary>Lets go: the knob back at rest and the value (0, 0).</summary>
    public void Restart()
    {
        hasFinger = false;
        if (_movingInd != null) _movingInd.AnchoredPosition = origAnchoredPosition;
        position = Vector2.Zero;
    }

    // The offset is measured in screen pixels and turned into canvas units, so the travel looks the
    // same at every window size.
    private void MoveKnob(Vector2 screenPoint)
    {
        var scale = RectTransform?.RootCanvas?.ScaleFactor ?? 1f;
        var offset = (screenPoint - origRelatedPosition) / scale;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        if (_movingInd != null) _movingInd.AnchoredPosition = offset;
        position = offset / radius;
    }

    private void StoreRest()
    {
        origAnchoredPosition = _movingInd?.AnchoredPosition ?? Vector2.Zero;
        origRelatedPosition = _relatedTrans?.ScreenRect.Center ?? RectTransform?.ScreenRect.Center ?? Vector2.Zero;
        origScreenResolution = new Vector2(Loop.ScreenWidth, Loop.ScreenHeight);
        origScreenLandscape = Loop.ScreenWidth >= Loop.ScreenHeight;
    }

    private bool ScreenChanged() =>
        origScreenResolution != new Vector2(Loop.ScreenWidth, Loop.ScreenHeight) || origScreenLandscape != Loop.ScreenWidth >= Loop.ScreenHeight;

    private void Tint(Color first, Color second)
    {
        if (_alphaHandler.Length > 0 && _alphaHandler[0] is { } a) a.Color = first;
        if (_alphaHandler.Length > 1 && _alphaHandler[1] is { } b) b.Color = second;
    }

    private void Show(int index, bool on)
    {
        if (index < _moving_area_indicator.Length && _moving_area_indicator[index] is { } mark) mark.Enabled = on;
    }
}
