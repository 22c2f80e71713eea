using Gumbrella.Art;

namespace Gumbrella;

/// <summary>
/// Lets the whole game be played from the keyboard. Tab (or an arrow, in a popup) walks a
/// golden frame over the buttons of whatever is on top, and Enter presses the framed button.
/// On the map the arrows step through the open levels and Enter opens one; in a level they
/// move over the board, where Enter and an arrow swap two pieces.
/// </summary>
public sealed class KeyboardPlay : Component
{
    Selectable? focused;
    Transform? focusLayer;
    GameObject? frame;
    int mapLevel;
    MapLevel? mapFocus;
    // The golden ring around the map's level button the arrows have reached.
    GameObject? mapRing;
    readonly List<Selectable> buttons = new();
    readonly List<(Selectable button, Vector2 at)> sortScratch = new();
    // The roots the keys look at, found once: a frame of play looks nothing up by name.
    GameObject? globalRoot, mainRoot, mapCanvas;
    Transform? mainMenu;

    /// <summary>The framed button, if any.</summary>
    public Selectable? Focused => focused;

    protected override void Update()
    {
        // The mouse takes over from the keys: the ring on the map goes.
        if (mapRing is { activeSelf: true } && World.Input.PointerPressedThisFrame) HideMapRing();
        // No key pressed, no button framed and no frame on the board: nothing to follow or hide.
        var typing = World.Ui.FocusedField;
        if (focused is null && typing is null && !AnyKeyDown() && ClassWide.In<LevelManager>(World) is not { KeyFrameShown: true }) return;
        var layer = TopLayer(out bool popup);
        if (layer != focusLayer)
        {
            Unfocus();
            focusLayer = layer;
        }
        if (focused != null && !IsPressable(focused)) Unfocus();
        // The frame follows the text field the player clicked into, so Tab goes on from there.
        if (typing is not null && focused != typing) Frame(typing);

        var lm = LevelManager.THIS;
        bool onBoard = !popup && lm is not null && lm.GameStatus == GameState.Playing && lm.LevelCanvas is { activeSelf: true };
        bool onMap = !popup && lm is not null && lm.GameStatus == GameState.Map && !MainMenuShown();
        if (!onBoard) lm?.HideKeyFrame();
        if (!onMap && !popup) HideMapRing();

        if (Input.GetKeyDown(Key.Tab)) Step(layer, +1);
        if (Input.GetKeyDown(Key.Enter) && !Input.GetKey(Key.Left) && !Input.GetKey(Key.Right) && !Input.GetKey(Key.Up) && !Input.GetKey(Key.Down))
        {
            if (focused != null) Press();
            else if (onBoard) lm!.KeyEnter();
            else if (onMap)
            {
                // Before any arrow the marker's level is the one to open.
                if (mapLevel <= 0) mapLevel = LevelsMap.GetLastestReachedLevel();
                if (mapLevel > 0) LevelsMap.OnLevelSelected(mapLevel);
            }
            else Step(layer, +1);
        }

        int dc = Input.GetKeyDown(Key.Left) ? -1 : Input.GetKeyDown(Key.Right) ? 1 : 0;
        int dr = Input.GetKeyDown(Key.Up) ? -1 : Input.GetKeyDown(Key.Down) ? 1 : 0;
        if (dc == 0 && dr == 0) return;
        if (popup || (!onBoard && !onMap)) Step(layer, dc + dr > 0 ? 1 : -1);
        else if (onBoard)
        {
            Unfocus();
            lm!.KeyArrow(dc, dr, Input.GetKey(Key.Enter));
        }
        else
        {
            Unfocus();
            StepMap(dc + (dr < 0 ? 1 : dr > 0 ? -1 : 0));
        }
    }

    bool AnyKeyDown()
    {
        var keys = World.Input;
        // Most frames have no key at all: one flag answers.
        if (!keys.AnyKeyDown) return false;
        return keys.GetKeyDown(Key.Tab) || keys.GetKeyDown(Key.Enter) || keys.GetKeyDown(Key.Left)
            || keys.GetKeyDown(Key.Right) || keys.GetKeyDown(Key.Up) || keys.GetKeyDown(Key.Down);
    }

    // ---- what is on top ----

    /// <summary>The object whose buttons take the keys: the top popup, the main menu, the level's HUD or the map's counters.</summary>
    Transform? TopLayer(out bool popup)
    {
        var world = World;
        if (globalRoot == null) globalRoot = world.FindIncludingInactive(SceneObjects.GlobalCanvas);
        if (mainRoot == null) mainRoot = world.FindIncludingInactive(SceneObjects.MainCanvas);
        if (mapCanvas == null) mapCanvas = world.FindIncludingInactive(SceneObjects.MapCanvas);
        popup = true;
        // A full-screen ad takes the keys from everything under it.
        if (AdScreen.CoversGame && AdScreen.Current?.FullScreenLayer is { } ad) return ad;
        var top = TopChild(globalRoot) ?? TopChild(mainRoot);
        if (top is not null) return top;
        popup = false;
        var lm = LevelManager.THIS;
        if (lm?.LevelCanvas is { activeSelf: true } hud) return hud.transform;
        return mapCanvas?.transform;
    }

    static Transform? TopChild(GameObject? root)
    {
        if (root == null || !root.activeSelf) return null;
        for (int i = root.transform.childCount - 1; i >= 0; i--)
        {
            var child = root.transform.GetChild(i);
            if (child.gameObject.activeSelf) return child;
        }
        return null;
    }

    bool MainMenuShown()
    {
        if (mainMenu == null && mainRoot != null) mainMenu = mainRoot.transform.Find("MainMenu");
        return mainMenu is not null && mainMenu.gameObject.activeInHierarchy;
    }

    // ---- buttons ----

    static bool IsPressable(Selectable s) => s != null && s.enabled && s.interactable && s.gameObject.activeInHierarchy;

    /// <summary>Frames the next (or previous) button of the layer, in reading order: top to bottom, left to right.</summary>
    void Step(Transform? layer, int direction)
    {
        if (layer is null) return;
        buttons.Clear();
        Collect(layer, buttons);
        if (buttons.Count == 0) return;
        sortScratch.Clear();
        foreach (var b in buttons) sortScratch.Add((b, UiLayout.ScreenPosition(b.transform)));
        // Buttons within 24 pixels of height count as one row.
        sortScratch.Sort(static (a, b) =>
            MathF.Abs(a.at.Y - b.at.Y) > 24 ? b.at.Y.CompareTo(a.at.Y) : a.at.X.CompareTo(b.at.X));
        int index = -1;
        for (int i = 0; i < sortScratch.Count; i++)
            if (sortScratch[i].button == focused) index = i;
        int next = index < 0 ? (direction > 0 ? 0 : sortScratch.Count - 1) : (index + direction + sortScratch.Count) % sortScratch.Count;
        Focus(sortScratch[next].button);
    }

    static void Collect(Transform t, List<Selectable> into)
    {
        if (!t.gameObject.activeSelf) return;
        var s = t.gameObject.GetComponent<Selectable>();
        if (s is not null && IsPressable(s)) into.Add(s);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    void Focus(Selectable button)
    {
        // Framing a text field gives it the keyboard.
        if (button is InputField field) field.Select();
        Frame(button);
    }

    void Frame(Selectable button)
    {
        focused = button;
        if (frame == null)
        {
            frame = new GameObject(World, "KeyFocus", transform);
            var image = frame.AddComponent<Image>();
            image.sprite = GameArt.Get("key_focus");
            image.type = ImageType.Sliced;
            image.raycastTarget = false;
        }
        frame.transform.SetParent(button.transform, false);
        frame.transform.anchorMin = Vector2.Zero;
        frame.transform.anchorMax = Vector2.One;
        frame.transform.pivot = new Vector2(0.5f, 0.5f);
        frame.transform.anchoredPosition = Vector2.Zero;
        frame.transform.sizeDelta = new Vector2(18, 18);
        frame.SetActive(true);
    }

    void Unfocus()
    {
        focused = null;
        if (frame == null) return;
        frame.SetActive(false);
        frame.transform.SetParent(transform, false);
    }

    // A pressed HUD button hands the keys back to the board, so the next Enter acts there.
    void Press()
    {
        var button = focused!;
        bool hud = focusLayer is not null && focusLayer == LevelManager.THIS?.LevelCanvas?.transform;
        if (hud) Unfocus();
        switch (button)
        {
            case Button b: b.onClick.Invoke(); break;
            case Toggle t: t.isOn = !t.isOn; break;
            case InputField f: f.Select(); break;
        }
    }

    // ---- the map ----

    void ShowMapRing(Transform level)
    {
        if (mapRing == null)
        {
            mapRing = new GameObject(World, "KeyFocusMap", transform);
            var renderer = mapRing.AddComponent<SpriteRenderer>();
            renderer.sprite = GameArt.Get("map_focus");
            renderer.sortingLayerName = "Default";
            renderer.sortingOrder = 16;
        }
        // A child of the level's button, so that it moves and swells with it.
        mapRing.transform.SetParent(level, false);
        float size = MapBuilder.ButtonSize * 1.4f / Math.Max(1e-3f, mapRing.GetComponent<SpriteRenderer>()!.sprite!.size.X);
        mapRing.transform.localPosition = Vector3.Zero;
        mapRing.transform.localScale = new Vector3(size, size, 1);
        mapRing.SetActive(true);
    }

    void HideMapRing()
    {
        if (mapRing == null || !mapRing.activeSelf) return;
        mapRing.SetActive(false);
        mapRing.transform.SetParent(transform, false);
    }

    void StepMap(int direction)
    {
        var map = LevelsMap._instance;
        if (map is null || direction == 0) return;
        var levels = map.CollectLevels();
        if (mapLevel <= 0) mapLevel = LevelsMap.GetLastestReachedLevel();
        else
        {
            int target = mapLevel + direction;
            foreach (var level in levels)
                if (level.Number == target && !level.IsLocked) mapLevel = target;
        }
        MapLevel? found = null;
        foreach (var level in levels)
            if (level.Number == mapLevel) found = level;
        if (mapFocus != null && mapFocus != found) mapFocus.PointerExited();
        mapFocus = found;
        if (found is null) return;
        found.PointerEntered();
        ShowMapRing(found.transform);
        var p = found.transform.position;
        map.MapCamera?.SetPosition(new Vector2(p.X, p.Y));
    }
}
