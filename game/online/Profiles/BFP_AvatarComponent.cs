using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>
/// The avatar widget wherever a player is shown: bound to a player id, it shows that player's
/// default avatar and optionally the name; its button opens the own account panel (own avatar,
/// when allowed) or a chat with that player. A card without an avatar name shows the fallback
/// picture at once, and the widget waits only until that card's refresh ends, whatever it brings.
/// </summary>
public class BFP_AvatarComponent : Component
{
    public bool _allow_avatar_change { get; set; }
    public bool _is_horizontal { get; set; } = true;
    public string? _player_id { get; private set; }
    public Button? _open_avatar_bt { get; set; }
    public Image? _avatar_image { get; set; }
    public Brackenfall.Game.Localisation.TextLocalizer? _player_name { get; set; }

    /// <summary>True while the widget waits for its card's refresh.</summary>
    public bool WaitingForAvatar { get; private set; }

    /// <summary>What the buttons reach that lives in later screens (chat, teams, the profile page); none until they exist.</summary>
    public static event Action<string>? ChatRequested
    {
        add => GameServicesManagerModel.Statics.avatarChatRequested += value;
        remove => GameServicesManagerModel.Statics.avatarChatRequested -= value;
    }

    public void InitializeAvatar(string id, bool show_name, bool setup_button)
    {
        SetupAvatarComponent(id, setup_button);
        if (!PlayerProfileManager.HasPlayerProfile(id)) AddCard(id);
        var card = PlayerProfileManager.GetPlayerProfileById(id)!;
        if (show_name && _player_name != null)
        {
            _player_name.SceneObject.SetActive(true);
            if (card._player_name != null) _player_name.temp_text = card._player_name;
        }
        if (card.HasAvatarString()) ChangeTexture(card._player_avatar_name);
        else RefreshAvatar(id);
    }

    public void SetupAvatarComponent(string id, bool setup_button)
    {
        _player_id = id;
        _avatar_image ??= SceneObject.GetComponent<Image>();
        if (setup_button) _open_avatar_bt = SceneObject.GetComponent<Button>() ?? _open_avatar_bt;
        if (_open_avatar_bt == null) return;
        _open_avatar_bt.OnClick.RemoveAllListeners();
        bool own = id == PlayerProfileManager._my_profile?._player_id;
        _open_avatar_bt.OnClick.AddListener(own && _allow_avatar_change ? OpenDefaultAvatars : OpenChat);
    }

    public void ChangeTexture(string? avatarFileName)
    {
        if (_avatar_image != null) _avatar_image.Sprite = BF_DATA_Centre.GetAvatarSprite(avatarFileName);
    }

    /// <summary>Shows the fallback at once and asks for the card; the refresh's end, with or without an avatar, ends the wait.</summary>
    public void RefreshAvatar(string id)
    {
        SetupAvatarComponent(id, setup_button: false);
        var card = PlayerProfileManager.GetPlayerProfileById(id);
        ChangeTexture(card?._player_avatar_name);
        if (card == null || card._bot) return;
        WaitingForAvatar = true;
        PlayerProfileManager.ProfileRefreshed -= OnRefreshed;
        PlayerProfileManager.ProfileRefreshed += OnRefreshed;
        PlayerProfileManager.instance?.UpdatePlayerProfile(card);
        if (PlayerProfileManager.IsUpdatePlayerProfileCompleted(card)) EndWait(card);
    }

    private void OnRefreshed(BF_PlayerProfile_Single card)
    {
        if (card._player_id == _player_id) EndWait(card);
    }

    private void EndWait(BF_PlayerProfile_Single card)
    {
        PlayerProfileManager.ProfileRefreshed -= OnRefreshed;
        WaitingForAvatar = false;
        if (!Component.IsAlive(this)) return;
        if (_player_name != null && _player_name.SceneObject.ActiveInHierarchy && card._player_name != null) _player_name.temp_text = card._player_name;
        ChangeTexture(card._player_avatar_name);
    }

    protected override void OnDestroyed() => PlayerProfileManager.ProfileRefreshed -= OnRefreshed;

    private static void AddCard(string id)
    {
        if (PlayerProfileManager.instance is { } manager) manager.AddPlayerProfile(id, null, null, false);
        else PlayerProfileManager._record_players[id] = new BF_PlayerProfile_Single(id, null, null);
    }

    /// <summary>The own account panel, unless offline.</summary>
    public void OpenDefaultAvatars()
    {
        if (GameServicesManagerModel.offline_mode) return;
        PlayerProfileManager.instance?.OpenAccountPopup(false);
    }

    /// <summary>A chat with this player, unless offline; the chat screens take it from <see cref="ChatRequested"/>.</summary>
    public void OpenChat()
    {
        if (GameServicesManagerModel.offline_mode || _player_id is null or "System") return;
        if (BF_DATA_Centre._on_chat_friend_id == _player_id)
        {
            Log.Info("Already in chat");
            return;
        }
        GameServicesManagerModel.Statics.avatarChatRequested?.Invoke(_player_id);
    }

    /// <summary>A team invitation for this player, unless offline or on the station; the team screens are not built yet.</summary>
    public void SendGroupInvite(string groupId)
    {
        if (GameServicesManagerModel.offline_mode || Ostrel_Integrator.Station_Version) return;
        Log.Info($"team invitation of {_player_id} to {groupId}: the team screens are not built yet");
    }

    public void ShowPlayerInformation()
    {
        if (string.IsNullOrEmpty(_player_id)) return;
        LoadProfile();
    }

    /// <summary>The profile page of this player; its scenes are not built yet.</summary>
    public void LoadProfile() =>
        Log.Info($"profile page {(_is_horizontal ? "ProfileScene_Horizontal" : "ProfileScene_Vertical")} of {_player_id}: not built yet");
}
