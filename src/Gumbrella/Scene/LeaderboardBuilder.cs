using System.Globalization;
using Gumbrella.Art;

namespace Gumbrella.Scene;

/// <summary>
/// The leaderboards in scene 1: the friends' leaderboard "Leaderboard" under "CanvasGlobal"
/// with its button in the map's social column, and the level leaderboard "LevelLeaderboard", a
/// strip of up to five friends under the panel of the pre-level menu and of the level-complete
/// menu (the canvases are at least 720 x 1280 units, so the strip fits under either panel).
/// </summary>
static class LeaderboardBuilder
{
    // Body text on the violet panels is white: the pale violet does not stand out enough.
    static readonly Color Body = Color.white;
    const float RowWidth = 124, RowHeight = 158, StripWidth = 680, StripHeight = 206;

    public static void Build(World world)
    {
        var global = world.FindIncludingInactive("CanvasGlobal") ?? throw new InvalidOperationException("scene 1 has no CanvasGlobal");
        var holder = FBHolder.Social ?? throw new InvalidOperationException("scene 1 has no social holder");
        if (!GameBoot.OptionsIn(world).PlayOnly) BuildFriendsLeaderboard(global.transform, holder);
        AddLevelLeaderboard(global.transform, "MenuPlay");
        AddLevelLeaderboard(global.transform, "MenuComplete");
        global.transform.Find("Reward")?.SetAsLastSibling();
        global.transform.Find(SocialLoginPanel.MenuName)?.SetAsLastSibling();
    }

    /// <summary>The stand-in faces an avatar shows until its picture comes.</summary>
    static Sprite?[] Faces()
    {
        var faces = new Sprite?[SocialArt.FaceColors.Length];
        for (int i = 0; i < faces.Length; i++) faces[i] = GameArt.Get("avatar_" + i.ToString(CultureInfo.InvariantCulture));
        return faces;
    }

    static Image Avatar(Transform parent, string name, float x, float y, float size)
    {
        var go = Ui.At(parent, name, x, y, size, size);
        var picture = Ui.Picture(go, "avatar_0");
        picture.raycastTarget = false;
        go.AddComponent<UserAvatarSprite>().pictures = Faces();
        Ui.Picture(Ui.At(go.transform, "Frame", 0, 0, size * 1.12f, size * 1.12f), "avatar_frame").raycastTarget = false;
        return picture;
    }

    // ---- the friends' leaderboard ----

    static void BuildFriendsLeaderboard(Transform root, FBHolder holder)
    {
        const float w = 640, h = 940;
        var (_, panel, m) = Ui.Menu(root, "Leaderboard", w, h, "Friends");
        var note = Ui.TextAt(panel, "Note", "Who has got furthest", 0, 345, 540, 50, 30, Body);
        note.outlineWidth = 0;
        holder.LeaderboardScrollList = SocialBuilder.ScrollList(panel, 0, -45, 584, 730);
        holder.LeaderboardPanel = new Prefab("LeaderboardPanel", BuildFriendsRow);
        Ui.IconButton(panel, "Close", w / 2 - 30, h / 2 - 30, 88, "icon_close", m.CloseMenu, "button_red");

        // Its button in the map's social column, with the others of the signed-in player.
        var column = SceneObjects.Find("LevelsMap", FBHolder.SocialMenuPath + "/LoggedIn");
        if (column is not null) SocialBuilder.MapButton(column.transform, "Leaderboard", 2, "icon_trophy", "Friends", holder.showLeaderBoard);
    }

    static void BuildFriendsRow(GameObject row)
    {
        var t = row.transform;
        t.sizeDelta = new Vector2(560, 112);
        Ui.Picture(row, "panel", sliced: true).raycastTarget = false;
        Ui.Picture(Ui.At(t, "RankBack", -236, 0, 64, 64), "panel_dark", sliced: true).raycastTarget = false;
        Ui.Label(Ui.At(t, "LeaderboardLevelRank", -236, 0, 60, 56), "", 34, Ui.Gold, 3, Ui.Ink).raycastTarget = false;
        Avatar(t, "LeaderboardAvatar", -150, 0, 88);
        var name = Ui.TextAt(t, "LeaderboardUsername", "", 30, 0, 230, 60, 32);
        name.alignment = TextAnchor.MiddleLeft;
        var level = Ui.TextAt(t, "LeaderboardHighScore", "", 205, 0, 150, 60, 30, Ui.Gold);
        level.alignment = TextAnchor.MiddleRight;
    }

    // ---- the level leaderboard ----

    /// <summary>The strip under a menu's panel: its own picture (hidden while it waits), a title and up to five rows.</summary>
    static void AddLevelLeaderboard(Transform root, string menuName)
    {
        var menu = root.Find(menuName);
        var panel = root.Find(menuName + "/Image");
        if (menu is null || panel is null) return;
        float below = -panel.sizeDelta.Y / 2 - 10 - StripHeight / 2;
        var strip = Ui.At(menu, "LevelLeaderboard", 0, below, StripWidth, StripHeight);
        var back = Ui.Picture(strip, "panel", sliced: true);
        back.raycastTarget = false;
        var title = Ui.TextAt(strip.transform, "Title", "Friends on this level", 0, StripHeight / 2 - 22, StripWidth - 40, 36, 24, Body);
        title.outlineWidth = 0;
        var view = Ui.At(strip.transform, "ScrollViewLeaderboardPanel", 0, -18, StripWidth - 24, RowHeight);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        var content = Ui.At(view.transform, "ScrollContentLeaderboardPanel", 0, 0, 0, RowHeight);
        var layout = content.AddComponent<ListLayout>();
        layout.horizontal = true;
        layout.spacing = 8;
        scroll.content = content.transform;

        var board = strip.AddComponent<LeadboardManager>();
        board.playerIconPrefab = new Prefab("LeadboardPlayer", BuildLevelRow);
        strip.AddComponent<Animator>().AddClip(ShowClip(false)).AddClip(ShowClip(true));
    }

    /// <summary>The rows rise into the strip; the calm version only waits as long.</summary>
    static AnimationClip ShowClip(bool calm)
    {
        var y = calm ? AnimationCurve.Flat((0, -18f)) : AnimationCurve.Flat((0, -60f), (0.22f, -12f), (0.32f, -18f));
        var scale = calm ? AnimationCurve.Flat((0, 1f)) : AnimationCurve.Flat((0, 0.7f), (0.22f, 1.05f), (0.32f, 1f));
        return new AnimationClip(calm ? Motion.Calm(LeadboardManager.ShowClip) : LeadboardManager.ShowClip)
            .SetCurve("ScrollViewLeaderboardPanel", "localPosition.y", y)
            .SetCurve("ScrollViewLeaderboardPanel", "localScale.x", scale)
            .SetCurve("ScrollViewLeaderboardPanel", "localScale.y", scale);
    }

    static void BuildLevelRow(GameObject row)
    {
        var t = row.transform;
        t.sizeDelta = new Vector2(RowWidth, RowHeight);
        Ui.Picture(row, "panel_dark", sliced: true).raycastTarget = false;
        var shown = row.AddComponent<LeadboardObject>();
        shown.icon = Avatar(t, "Icon", 0, 22, 74);
        var rank = Ui.At(t, "Rank", -40, 56, 40, 40);
        Ui.Picture(rank, "badge_count").raycastTarget = false;
        shown.place = Ui.Label(Ui.Fill(rank.transform, "Place"), "", 24, Color.white, 2, Color.Hex("#7A101C"));
        shown.playerName = Ui.TextAt(t, "Name", "", 0, -36, RowWidth - 8, 32, 26);
        // A dark edge, so the player's own name in red reads on the violet as well as the others.
        shown.playerName.outlineColor = Ui.Ink;
        shown.score = Ui.TextAt(t, "Score", "", 0, -62, RowWidth - 8, 30, 24, Ui.Gold);
        shown.score.outlineColor = Ui.Ink;
    }
}
