using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>Offers one operation to bind to a button or a scene event: show the test panel.</summary>
public sealed class GameTest : Component
{
    public void Show_UITest_Panel() => UIManager.GetInstance()?.UIHideAllThenShow(UIManager.TestPanel);
}
