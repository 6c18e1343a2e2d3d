/*
 * Lays out the fight HUD as a tree of plain UI objects and stores references to them in one
 * FightUIModel, which it returns. Build makes the root switched off, runs one loop for the two
 * mirrored sides, adds the centre pieces, lets FightHudControls add its part, and only then
 * switches the root on. The small helpers at the end create and place the images, fills, banners
 * and labels. No fight data is read here: the session arrives as a function, so the HUD can be
 * built before a fight has started, as FightScene does.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;
using Brackenfall.Lockstep;
using Animator = Brackenfall.Engine.Animator;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// Builds the fight HUD's widgets on a canvas laid out for 1280 x 720 and hands them to a new
/// <see cref="FightUIModel"/>: life bars at the top with the timer between them, names, avatars
/// and round markers under them, SP and EX gauges at the bottom corners, the banners in the
/// middle, the combo counter at a side edge and the disconnection panel over everything. Missing
/// pictures leave plain coloured rectangles, so the HUD still reads.
/// </summary>
public static class FightHud
{
    public const string ArtFolder = HudArt.ArtFolder;
    public const string AvatarFolder = HudArt.AvatarFolder;

    /// <summary>
    /// A life bar is three fills of equal size, created in the order pending, recoverable, solid,
    /// so the solid one is the last sibling.
    /// </summary>
    public static readonly Color SolidLife = new(1f, 0.8f, 0.2f);
    public static readonly Color RecoverableLife = new(0.95f, 0.95f, 0.97f);
    public static readonly Color PendingLife = new(0.9f, 0.16f, 0.14f);
    public static readonly Color SpColor = new(0.3f, 0.62f, 1f);
    public static readonly Color ExColor = new(1f, 0.55f, 0.15f);

    /// <summary>
    /// Life bar size in canvas units. The width also places the round markers, so changing it moves
    /// them too.
    /// </summary>
    private const float BarWidth = 440f;
    private const float BarHeight = 40f;

    /// <summary>Builds the HUD under <paramref name="canvas"/>, reading frames from <paramref name="session"/>.</summary>
    public static FightUIModel Build(SceneObject canvas, Func<ILockstepSession?> session, Component? battleCamera)
    {
        // The canvas must belong to a loop, whose content supplies the pictures. The session
        // function is stored, not called, and may give null while no fight runs.
        ArgumentNullException.ThrowIfNull(canvas);
        var content = canvas.Loop.Content;
        // Gives null for a missing picture; Widget turns that into a coloured rectangle.
        Sprite? Art(string name) => HudArt.LoadArt(content, name);

        var root = SceneObject.CreateUi("HUD", canvas);
        root.SetActive(false); // references first, then creation
        root.RectTransform!.FillParent();
        var hud = root.AddComponent<FightUIModel>();
        hud.Session = session;
        hud.battleCamera = battleCamera;
        for (var d = 0; d < 10; d++) hud._numSprites[d] = Art($"digit_{d}");
        // Picture names count from 1 and the arrays from 0: stock_1 goes to index 0, stock_6 to
        // index 5.
        for (var n = 1; n <= 6; n++)
        {
            hud._sprites[n - 1] = Art($"stock_{n}");
            hud._spriteBacks[n - 1] = Art($"stock_back_{n}");
        }

        // Side 0 is the left side and side 1 the right, and the same index is used in the hud's
        // per-side arrays.
        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            var corner = new Vector2(left ? 0f : 1f, 1f);
            // Mirrors a horizontal offset, so one number means the distance inward from either
            // screen edge: X(116) is 116 on the left and -116 on the right.
            float X(float x) => left ? x : -x;

            var avatarFrame = Widget(root, $"Avatar{side}", corner, new Vector2(96f, 96f), new Vector2(X(14f), -12f), Art("avatar_frame"));
            // The side's default picture until a player's own avatar is known.
            var picture = HudArt.DefaultAvatar(content, side);
            var avatar = Widget(avatarFrame.SceneObject, "Picture", new Vector2(0.5f, 0.5f), new Vector2(84f, 84f), Vector2.Zero, picture);
            // Set after Widget, which has already tinted an image without a picture; this replaces
            // that tint with the avatar's own dark shade.
            avatar.Color = picture != null ? Color.White : new Color(0.2f, 0.2f, 0.26f);
            avatar.SceneObject.SiblingIndex = 0;
            hud._playerAvatars[side] = avatar;
            avatarFrame.SceneObject.SetAsLastSibling();

            var frame = Widget(root, $"Life{side}", corner, new Vector2(BarWidth, BarHeight), new Vector2(X(116f), -22f), Art("life_frame"));
            // 416 by 22 inside the 440 by 40 frame: centred, it leaves a border of 12 at the ends
            // and 9 above and below.
            var slot = new Vector2(BarWidth - 24f, BarHeight - 18f);
            hud._lifePendingUI[side] = Bar(frame.SceneObject, "Pending", slot, Art("life_fill"), PendingLife, left);
            hud._lifeBackUI[side] = Bar(frame.SceneObject, "Recoverable", slot, Art("life_fill"), RecoverableLife, left);
            hud._lifeBackUI[side]!.SceneObject.AddComponent<Animator>();
            hud._lifeFrontUI[side] = Bar(frame.SceneObject, "Solid", slot, Art("life_fill"), SolidLife, left);

            var plate = Widget(root, $"Name{side}", corner, new Vector2(300f, 36f), new Vector2(X(116f), -66f), Art("name_plate"));
            var name = Label(plate.SceneObject, "Text", 20f, left ? TextAlignment.MiddleLeft : TextAlignment.MiddleRight, new Color(0.96f, 0.95f, 0.9f));
            name.RectTransform!.FillParent();
            name.RectTransform.SizeDelta = new Vector2(-40f, 0f);
            hud._playerNames[side] = name;

            var arrow = SceneObject.CreateUi($"Arrow{side}", root);
            // Centred under the avatar: the frame covers 14 to 110 from the edge, the arrow 44 to
            // 80, and both have their middle at 62.
            arrow.RectTransform!.Pin(corner, new Vector2(36f, 30f), new Vector2(X(44f), -110f), corner);
            arrow.AddComponent<Image>().Sprite = Art("arrow");
            hud._jianTou[side] = arrow;

            var markers = SceneObject.CreateUi($"Rounds{side}", root);
            // The offset is 440 + 116 - 76 = 480, so the 80 wide strip covers 480 to 560 from the
            // screen edge, under the inner end of the life bar and clear of the name plate, which
            // ends at 416.
            markers.RectTransform!.Pin(corner, new Vector2(80f, 30f), new Vector2(X(BarWidth + 116f - 76f), -66f), corner);
            for (var m = 0; m < 2; m++)
            {
                var marker = Widget(markers, $"Marker{m}", new Vector2(left ? 1f : 0f, 0.5f), new Vector2(28f, 28f), new Vector2(left ? -16f - 34f * m : 16f + 34f * m, 0f), Art("round_marker"));
                // With the pivot in the middle, the offsets 16 and 50 are to the markers' centres.
                // Marker 0 covers 2 to 30 from the strip's inner end and marker 1 covers 36 to 64,
                // so index 0 is the one nearer the timer.
                marker.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            }
            hud._lifeStock[side] = markers;

            var bottom = new Vector2(left ? 0f : 1f, 0f);
            var sp = Widget(root, $"SP{side}", bottom, new Vector2(300f, 24f), new Vector2(X(24f), 28f), Art("sp_frame"));
            // The gauges start empty; the first frame read fills them.
            hud._superProgs[side] = Bar(sp.SceneObject, "Fill", new Vector2(288f - 14f, 12f), Art("sp_fill"), SpColor, left);
            hud._superProgs[side]!.FillAmount = 0f;
            hud._superProgs[side]!.SceneObject.AddComponent<Animator>();
            var ex = Widget(root, $"EX{side}", bottom, new Vector2(150f, 22f), new Vector2(X(24f), 60f), Art("ex_frame"));
            hud._exCollectors[side] = Bar(ex.SceneObject, "Fill", new Vector2(138f - 12f, 10f), Art("ex_fill"), ExColor, left);
            hud._exCollectors[side]!.FillAmount = 0f;
            var exNumber = Label(root, $"EXStock{side}", 26f, TextAlignment.MiddleCenter, new Color(1f, 0.86f, 0.5f));
            // The gauge frame covers 24 to 174 from the edge, so the number starts 10 past its
            // inner end.
            exNumber.RectTransform!.Pin(bottom, new Vector2(40f, 30f), new Vector2(X(184f), 56f), bottom);
            hud._exNumber[side] = exNumber;

            var indicator = SceneObject.CreateUi(left ? "SideP1" : "SideP2", root);
            // Over the side's starting place, clear of the round banners.
            indicator.RectTransform!.Pin(new Vector2(left ? 0.27f : 0.73f, 0.36f), new Vector2(84f, 48f), Vector2.Zero);
            var tag = indicator.AddComponent<Image>();
            tag.Sprite = Art("side_tag");
            tag.Color = left ? new Color(0.35f, 0.6f, 1f) : new Color(1f, 0.42f, 0.35f);
            var indicatorText = Label(indicator, "Text", 26f, TextAlignment.MiddleCenter, Color.White);
            indicatorText.RectTransform!.FillParent();
            indicatorText.RectTransform.SizeDelta = new Vector2(0f, -10f); // centred in the tag, above its point
            indicatorText.RectTransform.AnchoredPosition = new Vector2(0f, 4f);
            indicatorText.SceneObject.AddComponent<TextLocalizer>();
            indicator.SetActive(false); // until the round's own-side step shows it
            if (left) hud._side_indicator_P1 = indicator;
            else hud._side_indicator_P2 = indicator;
        }

        var timer = Widget(root, "Timer", new Vector2(0.5f, 1f), new Vector2(120f, 92f), new Vector2(0f, -10f), Art("timer_frame"));
        timer.RectTransform!.Pivot = new Vector2(0.5f, 1f);
        var count = Label(timer.SceneObject, "Count", 50f, TextAlignment.MiddleCenter, new Color(1f, 0.95f, 0.8f));
        count.RectTransform!.FillParent();
        count.Text = "99";
        hud._count = count;

        var warning = SceneObject.CreateTemplate("WarningCounter", ui: true);
        warning.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(120f, 92f), Vector2.Zero);
        var warningText = Label(warning, "Text", 54f, TextAlignment.MiddleCenter, new Color(1f, 0.3f, 0.22f));
        warningText.RectTransform!.FillParent();
        // The counter takes its resting size from this label when first enabled with it, so the
        // font size of 54 must be set by then. From there it swells to at most 1.6 times, about
        // 86, and settles within 0.25 seconds.
        warning.AddComponent<BF_Anim_Counter>()._txt = warningText;
        hud._WARN_Counter_prefab = warning;

        hud._roundObject1 = Banner(root, "RoundBanner", Art("banner_round"), new Vector2(560f, 220f), new Vector2(-50f, 0f));
        // Hangs on the banner's right edge and sticks out 40 past it. As a child of the banner it
        // moves and hides with it.
        var roundDigit = Widget(hud._roundObject1, "Digit", new Vector2(1f, 0.5f), new Vector2(92f, 130f), new Vector2(40f, 0f), null);
        // Widget darkened this image because it has no picture yet; white keeps that tint off the
        // digit sprite it receives later.
        roundDigit.Color = Color.White;
        hud._roundNum = [roundDigit];
        hud._readyObject = Banner(root, "ReadyBanner", Art("banner_ready"), new Vector2(720f, 220f), Vector2.Zero);
        hud._fightObject = Banner(root, "FightBanner", Art("banner_fight"), new Vector2(760f, 220f), Vector2.Zero);
        hud._koObject = Banner(root, "KOBanner", Art("banner_ko"), new Vector2(620f, 220f), Vector2.Zero);
        hud._koObject.AddComponent<Animator>();
        hud._timeupObject = Banner(root, "TimeUpBanner", Art("banner_timeover"), new Vector2(860f, 220f), Vector2.Zero);
        hud._winnerObject = Banner(root, "WinnerBanner", Art("banner_winner"), new Vector2(780f, 220f), Vector2.Zero);

        var combo = SceneObject.CreateUi("Combo", root);
        combo.RectTransform!.Pin(new Vector2(0f, 0.5f), new Vector2(300f, 170f), new Vector2(0f, 60f), new Vector2(0f, 0.5f));
        hud._hitCombo = combo.RectTransform;
        hud._hitComboAnim = combo.AddComponent<Animator>();
        // No hit has landed yet, so the combo starts out flagged as ended.
        hud._hitComboAnim.SetBool("bComboEnd", true);
        var digits = SceneObject.CreateUi("Digits", combo);
        digits.RectTransform!.FillParent();
        hud._numAnim = digits.AddComponent<Animator>();
        // Index 0 is the tens and index 1 the units. Their centres are 60 apart and each is 68
        // wide, so the boxes overlap by 8.
        hud._digitals[0] = Widget(digits, "Tens", new Vector2(0.5f, 1f), new Vector2(68f, 96f), new Vector2(-96f, 0f), null);
        hud._digitals[1] = Widget(digits, "Units", new Vector2(0.5f, 1f), new Vector2(68f, 96f), new Vector2(-36f, 0f), null);
        foreach (var d in hud._digitals)
        {
            d!.RectTransform!.Pivot = new Vector2(0.5f, 1f);
            // Clears the missing-picture tint, as for the round digit.
            d.Color = Color.White;
        }
        var hits = Widget(combo, "Hits", new Vector2(0.5f, 1f), new Vector2(150f, 56f), new Vector2(72f, -24f), Art("hits"));
        hits.RectTransform!.Pivot = new Vector2(0.5f, 1f);
        var damage = Label(combo, "Damage", 22f, TextAlignment.MiddleCenter, new Color(1f, 0.92f, 0.75f));
        damage.RectTransform!.Pin(new Vector2(0.5f, 0f), new Vector2(280f, 36f), new Vector2(0f, 18f), new Vector2(0.5f, 0f));
        hud._totalDamage = damage;

        var panel = SceneObject.CreateUi("Disconnected", root);
        panel.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(560f, 90f), new Vector2(0f, -170f));
        panel.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.85f);
        var panelText = Label(panel, "Text", 26f, TextAlignment.MiddleCenter, new Color(1f, 0.85f, 0.6f));
        panelText.RectTransform!.FillParent();
        hud._disconnect_text = panelText.SceneObject.AddComponent<TextLocalizer>();
        // The panel's own switch is off, so activating the root below does not show it.
        panel.SetActive(false);
        hud._disconnect_panel = panel;

        // Runs while the root is still off, so what it adds under the root also wakes only when
        // everything is in place.
        FightHudControls.Build(hud, root, content);

        // Keep this after all the assignments above: components under the root then start with
        // their references set.
        root.SetActive(true);
        return hud;
    }

    /// <summary>
    /// Creates an image whose anchor is also its pivot, so a widget pinned to a corner lies inward
    /// from it. Callers that measure to the centre change the pivot afterwards.
    /// </summary>
    private static Image Widget(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Sprite? sprite)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.Pin(anchor, size, position, anchor);
        var image = o.AddComponent<Image>();
        // Display only: the image takes no pointer hits, so it does not block controls beneath it.
        image.RaycastTarget = false;
        image.Sprite = sprite;
        // Applied only without a sprite. A caller that wants another colour must set it after this
        // call.
        if (sprite == null) image.Color = new Color(0.15f, 0.16f, 0.2f, 0.9f);
        return image;
    }

    /// <summary>A fill centred in its frame, growing from the frame's outer end.</summary>
    private static Image Bar(SceneObject frame, string name, Vector2 size, Sprite? sprite, Color color, bool fromLeft)
    {
        var image = Widget(frame, name, new Vector2(0.5f, 0.5f), size, Vector2.Zero, sprite);
        image.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        image.Color = color;
        // The fill stays attached to the outer end, so a falling amount drains toward the screen
        // edge: at 0.25 a 416 wide life fill covers the outer 104.
        image.FillFromRight = !fromLeft;
        return image;
    }

    /// <summary>
    /// Positions count from a point 40 above the screen's middle: the round banner's (-50, 0)
    /// becomes (-50, 40). It returns the object rather than the image because the hud keeps banners
    /// as objects.
    /// </summary>
    private static SceneObject Banner(SceneObject root, string name, Sprite? sprite, Vector2 size, Vector2 position)
    {
        var image = Widget(root, name, new Vector2(0.5f, 0.5f), size, position + new Vector2(0f, 40f), sprite);
        image.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        return image.SceneObject;
    }

    /// <summary>
    /// Sets neither place nor text; the caller must pin the label or make it fill its parent.
    /// </summary>
    private static TextLabel Label(SceneObject parent, string name, float size, TextAlignment alignment, Color color)
    {
        var o = SceneObject.CreateUi(name, parent);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color;
        return label;
    }
}
