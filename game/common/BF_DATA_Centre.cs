using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>The local data store's state that the fight reads.</summary>
public static class BF_DATA_Centre
{
    /// <summary>The player id of the current chat partner (the dialogue opened last), or null.</summary>
    public static string? _on_chat_friend_id { get => PerLoop<CommonState>.Current.OnChatFriendId; set => PerLoop<CommonState>.Current.OnChatFriendId = value; }
}
