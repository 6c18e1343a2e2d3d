namespace Brackenfall.Game.Online.StartUp;

/// <summary>The localisation keys the start-up screens show; each is in the English and the Chinese table.</summary>
public static class StartScreenKeys
{
    public const string GameTitle = "Title_Game";
    public const string Publisher = "Title_Publisher";
    public const string NewAccount = "Title_NewAccount";
    public const string Recover = "Title_Recover";
    public const string RecoverLater = "Title_RecoverLater";
    public const string Console = "Title_Console";
    public const string FailConnect = "Login_FailConnect";
    public const string Retry = "Btn_Retry";
    public const string Connecting = "Mode_Connecting";

    public static readonly IReadOnlyList<string> All = [GameTitle, Publisher, NewAccount, Recover, RecoverLater, Console, FailConnect, Retry, Connecting];
}
