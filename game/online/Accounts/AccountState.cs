using Brackenfall.Backend.Protocol;

namespace Brackenfall.Game.Online;

/// <summary>
/// The signed-in account as the screens read it, one instance per engine loop: unlock states by
/// catalogue position, chosen skins, lesson data per character key, the survival summary, and the
/// trial switch-back in flight.
/// </summary>
public sealed class AccountState
{
    public readonly List<BF_ObtainStatus> _character_status = [];
    public readonly List<List<BF_ObtainStatus>> _skin_status = [];
    public readonly List<List<List<ItemStatus>>> _item_status = [];
    public readonly List<string> characterNames = [];
    public List<int> _skin_chosen = [];
    public readonly Dictionary<string, Dictionary<string, BackendData>> _tutorials = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, BackendData>> _tutorials_status = new(StringComparer.Ordinal);
    public SurvivalDetail survival = new();
    public string? ongoingSurvivalId;
    public BackendData fellowship = new();
    public int player_score, player_league, player_star;

    /// <summary>The character-select request of a trial's end is in flight: no second one is sent until its reply.</summary>
    public bool trialSelectInFlight;

    /// <summary>The key of the last lesson fetch (only one is tracked).</summary>
    public string? tutorialFetchKey;

    public IAccountScreens screens = new NoAccountScreens();
}
