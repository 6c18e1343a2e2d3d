/*
 * Registers one live component per engine loop in the shared StartUpState, claimed in OnCreated
 * and read through instance.
 */
using Brackenfall.Engine;

namespace Brackenfall.Game.Online.StartUp;

/// <summary>The login scene's social-connect buttons; they do nothing. A second one removes itself.</summary>
public sealed class BF_GUI_SocialConnect : Component
{
    public static BF_GUI_SocialConnect? instance => PerLoop<StartUpState>.Current.social is { } s && IsAlive(s) ? s : null;

    protected override void OnCreated()
    {
        var state = PerLoop<StartUpState>.Current;
        // A stored component that is no longer alive doesn't block the newcomer, which then takes
        // its place.
        if (state.social is { } other && IsAlive(other) && other != this)
        {
            Log.Info("Existed in current UI!");
            // This takes the whole scene object, including the BF_GUI_LogIn that Build puts on it.
            SceneObject.Destroy();
            return;
        }
        state.social = this;
    }

    public void ConnectFirst() { }
    public void ConnectSecond() { }
    public void ConnectThird() { }
}
