using System.Globalization;
using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>The local data store: the chat partner, and the character and skin id conversions.</summary>
public static class BF_DATA_Centre
{
    /// <summary>"_c" and the position + 1 in two digits: 0 gives "_c01".</summary>
    public static string ParseIntToID(int index) => "_c" + (index + 1).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The two digits after "_c" minus 1: "_c01" gives 0; null, a short id or no digits give 0.</summary>
    public static int ParseIdToInt(string? id) => Digits(id, 2);

    /// <summary>"skin_" and the position + 1 in two digits: 0 gives "skin_01".</summary>
    public static string ParseIntToID_Skin(int index) => "skin_" + (index + 1).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The two digits after "skin_" minus 1: "skin_01" gives 0.</summary>
    public static int ParseIdToInt_Skin(string? id) => Digits(id, 5);

    private static int Digits(string? id, int start) =>
        id != null && id.Length >= start + 2 && int.TryParse(id.AsSpan(start, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n - 1 : 0;

    /// <summary>The player id of the current chat partner (the dialogue opened last), or null.</summary>
    public static string? _on_chat_friend_id { get => PerLoop<CommonState>.Current.OnChatFriendId; set => PerLoop<CommonState>.Current.OnChatFriendId = value; }
}
