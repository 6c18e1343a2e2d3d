using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Touch;

/// <summary>
/// An on-screen button of the touch controls: pressed between pointer down and pointer up. On
/// the desktop without touch input it keeps its pressed look and never reports a press.
/// </summary>
public sealed class BFI_Button : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The button's image, whose sprite shows the state.</summary>
    public Image? TargetImage;

    /// <summary>Released look (may be empty).</summary>
    public Sprite? NormalImage;

    /// <summary>Pressed look (may be empty).</summary>
    public Sprite? PressedImage;

    /// <summary>The touch platform; null reads the loop's.</summary>
    public TouchPlatform? Platform { get; set; }

    /// <summary>True between pointer down and pointer up.</summary>
    public bool bIfPressed { get; private set; }

    private bool Mobile => (Platform ?? TouchPlatform.Of(Loop) ?? TouchPlatform.Desktop).ButtonsPress;

    protected override void OnStart() => Show(Mobile ? NormalImage : PressedImage);

    void IPointerDownHandler.OnPointerDown(PointerEventData pointer)
    {
        if (!Mobile) return;
        Show(PressedImage);
        bIfPressed = true;
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData pointer)
    {
        if (!Mobile) return;
        Show(NormalImage);
        bIfPressed = false;
    }

    // A button switched off mid-press would otherwise stay pressed for good.
    protected override void OnDisabled() => bIfPressed = false;

    private void Show(Sprite? sprite)
    {
        if (sprite != null && TargetImage != null) TargetImage.Sprite = sprite;
    }
}
