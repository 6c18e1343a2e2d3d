namespace Brackenfall.Game.Lobby.Placeholder;

/// <summary>The localisation keys the placeholder screens show; each is in the English and the Chinese table.</summary>
public static class ModeMenuKeys
{
    public const string TwoPlayers = "Mode_TwoPlayers";
    public const string Training = "Mode_Training";
    public const string VsComputer = "Mode_VsComputer";
    public const string Offline = "Mode_Offline";
    public const string Connecting = "Mode_Connecting";
    public const string NotBuilt = "Scene_NotBuilt";
    public const string Back = "Btn_Back";

    public static readonly IReadOnlyList<string> All = [TwoPlayers, Training, VsComputer, Offline, Connecting, NotBuilt, Back];
}
