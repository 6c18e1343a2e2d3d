using System.Globalization;
using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>
/// The local data store, one persistent object: the default avatars (their file names and
/// pictures in one order, the fallback picture last), the chat partner, and the character and
/// skin id conversions.
/// </summary>
public class BF_DATA_Centre : Component
{
    /// <summary>How many default avatars there are; the fallback picture follows them in the picture list.</summary>
    public const int DefaultAvatarCount = 48;
    public const string FallbackAvatar = "unknown.png";

    /// <summary>The live store of this loop; null while none exists.</summary>
    public static BF_DATA_Centre? instance => Component.IsAlive(CommonState.Current.DataCentre) ? CommonState.Current.DataCentre : null;

    /// <summary>The player id of the current chat partner (the dialogue opened last), or null.</summary>
    public static string? _on_chat_friend_id { get => PerLoop<CommonState>.Current.OnChatFriendId; set => PerLoop<CommonState>.Current.OnChatFriendId = value; }

    /// <summary>The default avatars' file names, "c01_01.png" .. "c12_04.png".</summary>
    public List<string> avatar_name_list { get; } = [.. DefaultAvatarNames()];

    /// <summary>The pictures of <see cref="avatar_name_list"/> in the same order, then the fallback picture.</summary>
    public List<Sprite?> avatar_image_list { get; } = [];

    public static IEnumerable<string> DefaultAvatarNames()
    {
        for (int g = 1; g <= 12; g++)
            for (int k = 1; k <= 4; k++)
                yield return string.Create(CultureInfo.InvariantCulture, $"c{g:00}_{k:00}.png");
    }

    protected override void OnCreated()
    {
        if (instance != null && instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        CommonState.Current.DataCentre = this;
        SceneObject.SurviveSceneLoads();
        if (avatar_image_list.Count > 0) return;
        foreach (var name in avatar_name_list.Append(FallbackAvatar))
        {
            var sprite = HudArt.LoadArt(Loop.Content, "avatars/" + Path.GetFileNameWithoutExtension(name));
            if (sprite == null) Log.Warning($"avatar picture {name} is missing from the content folder");
            avatar_image_list.Add(sprite);
        }
    }

    protected override void OnDestroyed()
    {
        if (CommonState.Current.DataCentre == this) CommonState.Current.DataCentre = null;
    }

    /// <summary>
    /// The picture of an avatar name: its place in the name list; an empty or unlisted name gets
    /// the fallback picture. Without a store the picture is read from the content folder.
    /// </summary>
    public static Sprite? GetAvatarSprite(string? name)
    {
        var store = instance;
        if (store != null)
        {
            int index = name == null ? -1 : store.avatar_name_list.IndexOf(name);
            int at = index >= 0 ? index : DefaultAvatarCount;
            return at < store.avatar_image_list.Count ? store.avatar_image_list[at] : null;
        }
        if (EngineLoop.CurrentOrNull is not { } loop) return null;
        bool listed = name != null && DefaultAvatarNames().Contains(name);
        return HudArt.LoadArt(loop.Content, "avatars/" + Path.GetFileNameWithoutExtension(listed ? name! : FallbackAvatar));
    }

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
}
