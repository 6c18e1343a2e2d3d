using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>The images and stock label of one skill button; it has no behaviour of its own.</summary>
public sealed class BF_SingleSkill : Component
{
    public Image? _skillCd;
    public Image? _stock;
    public Image? _stockBack;
    public TextLabel? _stockNum;

    public int _stockMax { get; set; }
}
