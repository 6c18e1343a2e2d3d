namespace Brackenfall.Backend.Protocol;

/// <summary>The machine-readable <c>errors.code</c> values of failed replies.</summary>
public static class ErrorCodes
{
    public const string HelloRequired = "HelloRequired";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string AlreadyAuthenticated = "AlreadyAuthenticated";
    public const string UnknownCode = "UnknownCode";
    public const string InvalidAttribute = "InvalidAttribute";
    public const string RateLimited = "RateLimited";
    public const string Timeout = "Timeout";
    public const string Internal = "Internal";
    public const string Disconnected = "Disconnected";
    public const string DeviceSecretMismatch = "DeviceSecretMismatch";
    public const string InvalidCredentials = "InvalidCredentials";
    public const string LockedOut = "LockedOut";
    public const string UserNameTaken = "UserNameTaken";
    public const string CredentialsExist = "CredentialsExist";
    public const string ExternalPlatformDisabled = "ExternalPlatformDisabled";
    public const string PlayerNotFound = "PlayerNotFound";
    public const string InvalidToken = "InvalidToken";
    public const string SessionInvalid = "SessionInvalid";
    public const string Forbidden = "Forbidden";
    public const string UnknownCharacter = "UnknownCharacter";
    public const string NotFound = "NotFound";

    /// <summary>A dedupe key already used by this player for a different request (another code or other attributes).</summary>
    public const string KeyReused = "KeyReused";

    /// <summary>Client side: the reply to this request arrived but could not be read (not JSON, a key twice, a lone surrogate).</summary>
    public const string UnreadableReply = "UnreadableReply";

    /// <summary>The store could not be reached while the request ran; nothing of it was kept, and a resend is safe.</summary>
    public const string Unavailable = "Unavailable";
}

/// <summary>The <c>kind</c> of push messages.</summary>
public static class PushKinds
{
    public const string Challenge = "challenge";
    public const string Match = "match";
    public const string Script = "script";
    public const string Upload = "upload";
}

/// <summary>The reasons a <c>bye</c> frame gives before the channel closes.</summary>
public static class ByeReasons
{
    public const string Revoked = "revoked";
    public const string Replaced = "replaced";
    public const string Shutdown = "shutdown";
    public const string Protocol = "protocol";

    /// <summary>The client did not read its replies and pushes: its outgoing queue passed its bound.</summary>
    public const string Slow = "slow";

    /// <summary>The connection stayed silent (no hello, or no sign-in and no frame) past the limit.</summary>
    public const string Idle = "idle";

    /// <summary>Too many connections from the client's address.</summary>
    public const string Busy = "busy";
}

/// <summary>The client version the game and the service agree on.</summary>
public static class GameVersion
{
    public const string Client = "2.199";
    public const int Protocol = 1;
}

/// <summary>Size limits of frames, checked before and while parsing.</summary>
public static class FrameLimits
{
    public const int MaxRequestBytes = 64 * 1024;
    public const int MaxReplyBytes = 8 * 1024 * 1024;
    public const int MaxDepth = 8;
    public const int MaxStringLength = 4 * 1024;
}
