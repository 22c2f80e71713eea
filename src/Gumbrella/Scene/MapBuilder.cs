using System.Globalization;
using System.Reflection;
using Gumbrella.Art;

namespace Gumbrella;

/// <summary>
/// Lays out the level map under "LevelsMap": a tall landscape of backdrop tiles, a winding path
/// through every shipped level with a button per level, decorations, the marker and the focus
/// mark, and the map's own counters on "CanvasMap". The layout grows with the number of levels.
/// </summary>
public static class MapBuilder
{
    public const float TileSize = 10f;
    /// <summary>Height between two level buttons along the map.</summary>
    public const float LevelSpacing = 2.1f;
    /// <summary>How far the path swings left and right.</summary>
    public const float SwingWidth = 1.95f;
    /// <summary>Half the width the view may roam: a little less than the tiles, so buttons on the swing's edges stay whole.</summary>
    const float RoamHalfWidth = 4.1f;
    const float Bottom = -7f;
    const float FirstLevelY = -3.2f;
    /// <summary>World size of a level button.</summary>
    public const float ButtonSize = 1.15f;

    /// <summary>The number of level files shipped with the game: Levels/1, Levels/2, ... without a gap.</summary>
    public static int ShippedLevelCount() => shippedLevelCount.Value;

    static readonly Lazy<int> shippedLevelCount = new(CountShippedLevels);

    static int CountShippedLevels()
    {
        var names = new HashSet<string>(typeof(MapBuilder).Assembly.GetManifestResourceNames(), StringComparer.Ordinal);
        int n = 0;
        while (names.Contains("Levels/" + (n + 1).ToString(CultureInfo.InvariantCulture))) n++;
        return n;
    }

    public static void Build(World world)
    {
        int shipped = Math.Max(1, ShippedLevelCount());
        var options = GameBoot.OptionsIn(world);
        if (options.PlayOnly && options.StartLevel is int start && start >= 1) Build(world, Math.Min(start, shipped), bare: true);
        else Build(world, shipped);
    }

    /// <summary>
    /// The map with <paramref name="levelCount"/> levels. <paramref name="bare"/> builds it for a game
    /// that only plays level <paramref name="levelCount"/> (<see cref="GameBootOptions.PlayOnly"/>):
    /// the path and its waypoints, the buttons of the first level (where a new player's marker
    /// stands) and of the last, and no backdrop, path dots or decorations. A level reads none of
    /// what is left out: the buttons between are locked for a new player, and the looks are only drawn.
    /// </summary>
    public static void Build(World world, int levelCount, bool bare = false)
    {
        var root = world.FindIncludingInactive("LevelsMap") ?? new GameObject(world, "LevelsMap", null);
        var positions = LevelPositions(levelCount);
        float top = positions[^1].Y + 5f;
        int rows = Math.Max(1, (int)MathF.Ceiling((top - Bottom) / TileSize));
        top = Bottom + rows * TileSize;

        if (!bare) BuildBackdrop(world, root.transform, rows);
        var path = BuildPath(world, root.transform, positions, dots: !bare);
        if (!bare) BuildDecorations(world, root.transform, positions, top);
        var levels = new GameObject(world, "Levels", root.transform);
        for (int i = 0; i < levelCount; i++)
            if (!bare || i == 0 || i == levelCount - 1) BuildLevel(world, levels.transform, i + 1, positions[i], path.Waypoints[i + 1]);

        var focus = new GameObject(world, "LevelFocus", root.transform);
        AddSprite(focus, "map_level_button_current", "Default", 11, ButtonSize);
        focus.transform.localPosition = new Vector3(positions[0].X, positions[0].Y, -5);

        var character = new GameObject(world, "Character", root.transform);
        character.transform.localPosition = new Vector3(positions[0].X, positions[0].Y, 0);
        var markerImage = new GameObject(world, "Image", character.transform);
        markerImage.transform.localPosition = new Vector3(0, 1.05f, 0);
        AddSprite(markerImage, "map_marker", "Default", 30, 1.1f);
        var mover = character.AddComponent<WaypointsMover>();
        mover.Path = path;
        mover.Speed = 5f;

        var cameraObject = world.FindIncludingInactive("Main Camera");
        var mapCamera = cameraObject?.GetComponent<MapCamera>() ?? cameraObject?.AddComponent<MapCamera>();
        if (mapCamera is not null)
        {
            mapCamera.Camera = cameraObject!.GetComponent<Camera>();
            mapCamera.Bounds = new Bounds(new Vector2(0, (Bottom + top) / 2), new Vector2(RoamHalfWidth, (top - Bottom) / 2));
        }

        BuildHud(world, root.transform);

        var map = root.AddComponent<LevelsMap>();
        map.WaypointsMover = mover;
        map.MapCamera = mapCamera;
        map.TranslationType = TranslationType.Walk;
        map.StarsEnabled = true;
        map.StarsType = StarsType.Separated;
        map.IsClickEnabled = true;
        map.IsConfirmationEnabled = false;
        map.IsGenerated = true;
        map.Refresh();
    }

    /// <summary>Where level n's button stands: up the map, swinging from side to side.</summary>
    public static Vector2[] LevelPositions(int levelCount)
    {
        var result = new Vector2[levelCount];
        for (int i = 0; i < levelCount; i++)
        {
            float swing = MathF.Sin(i * 0.78f) * SwingWidth + MathF.Sin(i * 0.23f) * 0.45f;
            result[i] = new Vector2(swing, FirstLevelY + i * LevelSpacing);
        }
        return result;
    }

    static void BuildBackdrop(World world, Transform root, int rows)
    {
        var backdrop = new GameObject(world, "Backdrop", root);
        for (int r = 0; r < rows; r++)
            // Three columns, so a wide window still shows land beside the path.
            for (int c = -1; c <= 1; c++)
            {
                var tile = new GameObject(world, "Tile" + r.ToString(CultureInfo.InvariantCulture) + (c + 1).ToString(CultureInfo.InvariantCulture), backdrop.transform);
                tile.transform.localPosition = new Vector3(c * TileSize, Bottom + TileSize / 2 + r * TileSize, 0);
                AddSprite(tile, "map_tile_" + (r % 4).ToString(CultureInfo.InvariantCulture), "Background", 0, TileSize);
            }
    }

    /// <summary>
    /// The marker's path: one waypoint per level, with a lead-in below the first and a lead-out
    /// above the last, so the curve's wrap-around never bends a walk between two levels.
    /// </summary>
    static WaypointsPath BuildPath(World world, Transform root, Vector2[] positions, bool dots)
    {
        var pathObject = new GameObject(world, "Path", root);
        var path = pathObject.AddComponent<WaypointsPath>();
        path.IsCurved = true;
        var points = new List<Vector2> { positions[0] + new Vector2(0, -LevelSpacing) };
        points.AddRange(positions);
        points.Add(positions[^1] + (positions.Length > 1 ? positions[^1] - positions[^2] : new Vector2(0, LevelSpacing)));
        for (int i = 0; i < points.Count; i++)
        {
            var wp = new GameObject(world, "Waypoint" + i.ToString("00", CultureInfo.InvariantCulture), pathObject.transform);
            wp.transform.localPosition = new Vector3(points[i], 0);
            path.Waypoints.Add(wp.transform);
        }
        if (!dots) return path;
        var dotsObject = new GameObject(world, "Dots", pathObject.transform);
        for (int i = 1; i < points.Count - 2; i++)
        {
            float length = Vector2.Distance(points[i], points[i + 1]);
            int count = Math.Max(1, (int)(length / 0.42f));
            for (int k = 1; k < count; k++)
            {
                float t = (float)k / count;
                // Leave the ground clear right around the buttons.
                if (t * length < 0.7f || (1 - t) * length < 0.7f) continue;
                var dot = new GameObject(world, "Dot", dotsObject.transform);
                dot.transform.localPosition = path.CurvePoint(i, 1, t);
                AddSprite(dot, "map_path_dot", "Background", 2, 0.24f);
            }
        }
        return path;
    }

    static void BuildDecorations(World world, Transform root, Vector2[] positions, float top)
    {
        var decorations = new GameObject(world, "Decorations", root);
        uint seed = 0x9E3779B9;
        float Next()
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            return (seed & 0xFFFFFF) / (float)0x1000000;
        }
        var lastTop = new[] { float.MinValue / 2, float.MinValue / 2 };
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            // Trees and houses stand on the side the path has swung away from.
            float side = p.X >= 0 ? -1 : 1;
            string kind = Next() < 0.3f ? "map_house" : "map_tree";
            float x = side * (2.6f + Next() * 1.6f), y = p.Y + (Next() - 0.5f) * 1.2f;
            bool extra = Next() < 0.5f;
            float extraX = side * (3.6f + Next() * 1.2f), extraY = p.Y + 0.8f + Next() * 0.6f, extraScale = 1.0f + Next() * 0.4f;
            // A house is three units tall: one standing on another's roof looks like a heap, so it waits for room.
            int s = side < 0 ? 0 : 1;
            if (y - lastTop[s] < 2.6f) continue;
            var deco = new GameObject(world, kind == "map_house" ? "House" : "Tree", decorations.transform);
            deco.transform.localPosition = new Vector3(x, y, 0);
            AddSprite(deco, kind, "Background", 3, kind == "map_house" ? 1.5f : 1.3f);
            lastTop[s] = y;
            if (extra && extraY - y > 1.4f)
            {
                var tree = new GameObject(world, "Tree", decorations.transform);
                tree.transform.localPosition = new Vector3(extraX, extraY, 0);
                AddSprite(tree, "map_tree", "Background", 3, extraScale);
                lastTop[s] = extraY;
            }
        }
        for (float y = Bottom + 4; y < top; y += 6.5f)
        {
            var cloud = new GameObject(world, "Cloud", decorations.transform);
            cloud.transform.localPosition = new Vector3((Next() - 0.5f) * 8f, y + Next() * 2, 0);
            AddSprite(cloud, "map_cloud", "Background", 5, 2.2f + Next());
        }
    }

    /// <summary>Goal pictures of the map's level buttons: score, collect, ingredients, blocks, against the clock.</summary>
    static Sprite?[] TargetSprites() =>
        new Sprite?[] { GameArt.Get("star_mark"), GameArt.Get("item_0"), GameArt.Get("ingredient_1"), GameArt.Get("block_1"), GameArt.Get("5sec") };

    static void BuildLevel(World world, Transform levels, int number, Vector2 position, Transform pivot)
    {
        var button = new GameObject(world, MapLevel.ObjectName(number), levels);
        button.transform.localPosition = new Vector3(position, 0);
        var face = new GameObject(world, "Image", button.transform);
        AddSprite(face, "map_level_button", "Default", 10, ButtonSize);
        button.AddComponent<CircleCollider2D>().radius = ButtonSize * 0.52f;

        var numberHolder = new GameObject(world, "Number", button.transform);
        numberHolder.transform.localPosition = new Vector3(0, 0.04f, 0);
        var numberObject = new GameObject(world, "Text", numberHolder.transform);
        numberObject.transform.sizeDelta = new Vector2(ButtonSize, ButtonSize * 0.6f);
        var text = numberObject.AddComponent<Text>();
        text.fontSize = number >= 100 ? 0.36f : 0.46f;
        text.color = Color.white;
        text.outlineColor = Color.Hex("#5A2A00");
        text.outlineWidth = 0.06f;
        text.bold = true;
        text.sortingOrder = 14;
        numberObject.AddComponent<MapLevelNumber>();

        // Where friends who reached this level stand: beside the button, on the side toward the map's middle.
        var friends = new GameObject(world, "PathPivot", button.transform);
        friends.transform.localPosition = new Vector3(position.X >= 0 ? -1.02f : 1.02f, -0.1f, 0);

        var lockObject = new GameObject(world, "Lock", button.transform);
        AddSprite(lockObject, "map_level_locked", "Default", 15, ButtonSize);

        var target = new GameObject(world, "TargetIcon", button.transform);
        target.transform.localPosition = new Vector3(0.5f, 0.42f, 0);
        var targetRenderer = target.AddComponent<SpriteRenderer>();
        targetRenderer.sortingOrder = 18;
        var icon = target.AddComponent<MapTargetIcon>();
        icon.targetSprite = TargetSprites();
        icon.iconSize = 0.46f;

        var hoster = new GameObject(world, "Stars", button.transform);
        var solidHoster = new GameObject(world, "SolidStars", button.transform);
        var level = button.AddComponent<MapLevel>();
        level.Number = number;
        level.Lock = lockObject;
        level.PathPivot = pivot.gameObject;
        level.StarsHoster = hoster;
        level.SolidStarsHoster = solidHoster;
        var starPlaces = new[] { new Vector2(-0.42f, -0.56f), new Vector2(0, -0.68f), new Vector2(0.42f, -0.56f) };
        var filled = new GameObject[3];
        for (int s = 0; s < 3; s++)
        {
            var empty = new GameObject(world, "Empty" + (s + 1).ToString(CultureInfo.InvariantCulture), hoster.transform);
            empty.transform.localPosition = new Vector3(starPlaces[s], 0);
            AddSprite(empty, "map_star_empty", "Default", 16, 0.4f);
            filled[s] = new GameObject(world, "Star" + (s + 1).ToString(CultureInfo.InvariantCulture), hoster.transform);
            filled[s].transform.localPosition = new Vector3(starPlaces[s], 0);
            AddSprite(filled[s], "map_star", "Default", 17, 0.4f);
        }
        (level.Star1, level.Star2, level.Star3) = (filled[0], filled[1], filled[2]);
        var solid = new GameObject[4];
        for (int k = 0; k <= 3; k++)
        {
            solid[k] = new GameObject(world, "SolidStars" + k.ToString(CultureInfo.InvariantCulture), solidHoster.transform);
            for (int s = 0; s < 3; s++)
            {
                var star = new GameObject(world, "Star", solid[k].transform);
                star.transform.localPosition = new Vector3(starPlaces[s], 0);
                AddSprite(star, s < k ? "map_star" : "map_star_empty", "Default", 16, 0.4f);
            }
        }
        (level.SolidStars0, level.SolidStars1, level.SolidStars2, level.SolidStars3) = (solid[0], solid[1], solid[2], solid[3]);
        solidHoster.SetActive(false);
    }

    /// <summary>The map's counters: lives with their refill timer, the wheel's gift with its timer, gems.</summary>
    static void BuildHud(World world, Transform root)
    {
        var canvas = world.FindIncludingInactive("CanvasMap");
        if (canvas is null)
        {
            canvas = new GameObject(world, "CanvasMap", null);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);
        }
        // The map's counters hide with the map.
        canvas.transform.SetParent(root, false);
        var placeholder = canvas.transform.Find("Label");
        if (placeholder is not null) GameObject.Destroy(placeholder.gameObject);

        var lifes = HudBadge(world, canvas.transform, "Lifes", "icon_life", new Vector2(90, -80));
        var lifeTimer = HudTimer(world, lifes.transform, "LifesTimer");
        lifeTimer.AddComponent<LIFESAddCounter>();
        var lifeActions = MenuActions(lifes);
        lifes.AddComponent<Button>().onClick.AddListener(lifeActions.BuyLifeShop);

        var gems = HudBadge(world, canvas.transform, "Gems", "icon_gem", new Vector2(-90, -80), new Vector2(1, 1));
        var gemActions = MenuActions(gems);
        gems.AddComponent<Button>().onClick.AddListener(gemActions.BuyGems);

        var spin = HudBadge(world, canvas.transform, "SpinWheelRewards", "icon_gift", new Vector2(90, -230));
        spin.GetComponent<Text>()!.enabled = false;
        var spinTimer = HudTimer(world, spin.transform, "RewardTimer");
        spinTimer.AddComponent<SpinWheelAddCounter>();
        var spinCount = new GameObject(world, "SpinNumber", spin.transform);
        spinCount.transform.anchorMin = spinCount.transform.anchorMax = new Vector2(1, 1);
        spinCount.transform.sizeDelta = new Vector2(44, 44);
        spinCount.transform.anchoredPosition = new Vector2(-6, -6);
        var countText = spinCount.AddComponent<Text>();
        countText.fontSize = 30;
        countText.color = Color.white;
        countText.outlineColor = Color.Hex("#7A1F3D");
        countText.outlineWidth = 3;
        spinCount.AddComponent<Counter_>();
        var spinActions = MenuActions(spin);
        spin.AddComponent<Button>().onClick.AddListener(spinActions.OpenSpinWheelReward);

        // The settings, under the gems in the other top corner.
        var events = canvas.AddComponent<GUIEvents>();
        var settings = Scene.Ui.IconButton(canvas.transform, "Settings", 0, 0, 96, "icon_settings", events.Settings, "button_blue");
        settings.transform.anchorMin = settings.transform.anchorMax = new Vector2(1, 1);
        settings.transform.anchoredPosition = new Vector2(-90, -230);
    }

    /// <summary>The menu controller's button actions on a map counter that is no menu itself.</summary>
    static AnimationManager MenuActions(GameObject badge)
    {
        var actions = badge.AddComponent<AnimationManager>();
        actions.PlayOnEnable = false;
        return actions;
    }

    static GameObject HudBadge(World world, Transform canvas, string name, string icon, Vector2 position, Vector2? corner = null)
    {
        var badge = new GameObject(world, name, canvas);
        // Counters hang from their own corner of the window, so a wide window keeps them at its edges.
        badge.transform.anchorMin = badge.transform.anchorMax = corner ?? new Vector2(0, 1);
        badge.transform.sizeDelta = new Vector2(96, 96);
        badge.transform.anchoredPosition = position;
        var image = badge.AddComponent<Image>();
        image.sprite = GameArt.Get(icon);
        image.preserveAspect = true;
        // The count itself, drawn over the icon, written by the HUD counter of this name.
        var text = badge.AddComponent<Text>();
        text.fontSize = 38;
        text.color = Color.white;
        text.outlineColor = Color.Hex("#3B1F5C");
        text.outlineWidth = 3;
        text.bold = true;
        badge.AddComponent<Counter_>();
        return badge;
    }

    static GameObject HudTimer(World world, Transform badge, string name)
    {
        var plate = new GameObject(world, "Image", badge);
        plate.transform.anchorMin = plate.transform.anchorMax = new Vector2(0.5f, 0);
        plate.transform.sizeDelta = new Vector2(130, 40);
        plate.transform.anchoredPosition = new Vector2(0, -14);
        var image = plate.AddComponent<Image>();
        image.sprite = GameArt.Get("panel");
        image.type = ImageType.Sliced;
        image.color = new Color(0.15f, 0.08f, 0.25f, 0.8f);
        image.raycastTarget = false;
        var timer = new GameObject(world, name, plate.transform);
        timer.transform.anchorMin = Vector2.Zero;
        timer.transform.anchorMax = Vector2.One;
        timer.transform.sizeDelta = Vector2.Zero;
        var text = timer.AddComponent<Text>();
        text.fontSize = 28;
        text.color = Color.white;
        return timer;
    }

    static SpriteRenderer AddSprite(GameObject go, string art, string layer, int order, float worldSize)
    {
        var sprite = GameArt.Get(art);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.sortingLayerName = layer;
        renderer.sortingOrder = order;
        float scale = worldSize / Math.Max(sprite.size.X, 1e-3f);
        go.transform.localScale = new Vector3(scale, scale, 1);
        return renderer;
    }
}
