namespace Brackenfall.Game.Online.StartUp;

/// <summary>The start-up screens' per-loop statics: the live title, login and social-connect screens.</summary>
public sealed class StartUpState
{
    public BF_GUI_FirstInGame? title;
    public BF_GUI_LogIn? login;
    public BF_GUI_SocialConnect? social;
}
