using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online;

/// <summary>
/// Opening the connection: the channel and hello off the frame loop, the device sign-in on it.
/// Requests travel only once the device is signed in; until then, and for good when anything
/// fails, the program runs offline on the cached or shipped data.
/// </summary>
public partial class GameServicesManagerModel
{
    /// <summary>The device kind this client signs in as.</summary>
    public const string DeviceKind = "desktop";

    /// <summary>How long shutting down waits for the channel and the embedded service to close.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private Task<(BackendConnection Connection, DeviceCredential Device)>? _opening;
    private CancellationTokenSource? _openingStop;
    private BackendConnection? _owned;

    /// <summary>The backend's id of the player this device is signed in as; null while not signed in.</summary>
    public static string? SignedInPlayerId
    {
        get => Statics.signed_in_player_id;
        private set => Statics.signed_in_player_id = value;
    }

    /// <summary>Raised on the main thread once the device is signed in (true) or the program went offline (false).</summary>
    public static event Action<bool>? ConnectionSettled
    {
        add => Statics.connectionSettled += value;
        remove => Statics.connectionSettled -= value;
    }

    /// <summary>
    /// Starts opening the connection in the background: loads or makes the device credential in
    /// the data folder and runs <paramref name="open"/> (start the embedded service or reach a
    /// standalone one, say hello). The frames that follow sign the device in; this component
    /// owns the connection from then on and closes it when it is destroyed.
    /// </summary>
    public void StartConnecting(Func<CancellationToken, Task<BackendConnection>> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        if (_opening != null || _owned != null) throw new InvalidOperationException("the backend connection is already being opened");
        var data = Loop.PersistentDataPath;
        _openingStop = new CancellationTokenSource();
        var stop = _openingStop.Token;
        _opening = Task.Run(async () =>
        {
            var device = DeviceCredential.LoadOrCreate(data);
            var connection = await open(stop).ConfigureAwait(false);
            return (connection, device);
        }, stop);
    }

    /// <summary>Takes over the opened connection and sends the device sign-in; a failed opening goes offline.</summary>
    private void CheckOpening()
    {
        if (_opening is not { IsCompleted: true } done) return;
        _opening = null;
        if (!done.IsCompletedSuccessfully)
        {
            var cause = done.Exception?.GetBaseException();
            GoOffline(cause is null ? "the opening was cancelled" : $"{cause.GetType().Name}: {cause.Message}");
            return;
        }
        var (connection, device) = done.Result;
        _owned = connection;
        // Replies are pumped from now on; game requests wait for the sign-in (Backend stays unset).
        Statics.connection = connection;
        connection.Client.Send("auth.device", null, device.SignInFields(DeviceKind), reply => SignedIn(connection, reply));
    }

    private void SignedIn(BackendConnection connection, ReplyFrame reply)
    {
        if (_owned != connection) return;
        if (reply.Error)
        {
            GoOffline("the device sign-in was refused (" + (reply.ErrorCode ?? "no code") + ")");
            return;
        }
        SignedInPlayerId = reply.Data.GetString("player_id");
        Statics.backend = connection.Client;
        offline_mode = false;
        Log.Info($"backend: signed in as player {SignedInPlayerId}");
        // Counters a previous run could not deliver go out again with their original keys.
        connection.Client.ResendDurable();
        CatchLocalization(force_offline: false);
        // The own card and the account, read once (the login chain's retry comes later).
        CatchAccountDetails(() => UpdatePlayerDetails(null, failed => Log.Warning("account refresh refused: " + failed.ErrorsJson)));
        Statics.connectionSettled?.Invoke(true);
    }

    /// <summary>One line in the log, the connection closed, and the program on its cached data.</summary>
    private void GoOffline(string reason)
    {
        Log.Warning($"backend unavailable ({reason}); running offline");
        CloseOwnedConnection();
        offline_mode = true;
        Statics.connectionSettled?.Invoke(false);
    }

    /// <summary>Stops an opening in flight and closes the connection this component owns.</summary>
    private void CloseOwnedConnection()
    {
        if (_opening != null)
        {
            _openingStop?.Cancel();
            // An opening that still finishes hands its connection straight to the close.
            _opening.ContinueWith(t => t.Result.Connection.DisposeAsync().AsTask(), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            _opening = null;
        }
        if (_owned is not { } owned) return;
        _owned = null;
        if (Statics.connection == owned)
        {
            Statics.connection = null;
            if (Statics.backend == owned.Client) Statics.backend = null;
            SignedInPlayerId = null;
        }
        try
        {
            if (!owned.DisposeAsync().AsTask().Wait(CloseWait)) Log.Warning("backend: the connection did not close in time");
        }
        catch (AggregateException e)
        {
            Log.Warning("backend: closing the connection failed: " + e.GetBaseException().Message);
        }
    }
}
