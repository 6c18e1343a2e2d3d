using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>
/// The interface art the fight HUD, the results screen and the touch controls share: pictures of
/// the HUD's art folder by name, and each side's default avatar.
/// </summary>
public static class HudArt
{
    public const string ArtFolder = "art/hud";
    public const string AvatarFolder = ArtFolder + "/avatars";

    /// <summary>The avatars shown when no player's own is known (player 1, player 2).</summary>
    public static readonly string[] PlaceholderAvatars = ["c01_01.png", "c01_03.png"];

    /// <summary>A picture of the HUD's art folder by its name without ".png"; none when it is missing.</summary>
    public static Sprite? LoadArt(ContentLibrary content, string name)
    {
        ArgumentNullException.ThrowIfNull(content);
        var path = $"{ArtFolder}/{name}.png";
        return content.Exists(path) ? content.Load<Sprite>(path) : null;
    }

    /// <summary>A side's default avatar (0 player 1, 1 player 2), shown until a player's own is known; none when it is missing.</summary>
    public static Sprite? DefaultAvatar(ContentLibrary content, int side) =>
        LoadArt(content, "avatars/" + Path.GetFileNameWithoutExtension(PlaceholderAvatars[side]));
}
