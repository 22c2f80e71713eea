using System.Globalization;

namespace Gumbrella;

/// <summary>
/// The level map: which levels are open and with how many stars, the marker on the highest open
/// level, the focus mark, and the taps that select a level. The class-wide operations act on the
/// map of the running scene.
/// </summary>
public sealed class LevelsMap : Component
{
    /// <summary>A press that travels farther than this many pixels is a drag of the map, not a tap.</summary>
    const float TapSlop = 12f;

    public static LevelsMap? _instance
    {
        get => ClassWide.Get<LevelsMap>();
        set => ClassWide.Set<LevelsMap>(value);
    }

    static IMapProgressManager _mapProgressManager
    {
        get => (World.CurrentLocal<MapWide>() ?? NoMap).ProgressManager;
        set => World.Require().Local<MapWide>().ProgressManager = value;
    }

    public static GameObject? levelFocus
    {
        get => World.CurrentLocal<MapWide>()?.LevelFocus;
        set => World.Require().Local<MapWide>().LevelFocus = value;
    }

    public static event EventHandler<LevelReachedEventArgs>? LevelSelected
    {
        add => World.Require().Local<MapWide>().LevelSelected += value;
        remove => World.Require().Local<MapWide>().LevelSelected -= value;
    }

    public static event EventHandler<LevelReachedEventArgs>? LevelReached
    {
        add => World.Require().Local<MapWide>().LevelReached += value;
        remove => World.Require().Local<MapWide>().LevelReached -= value;
    }

    // The map's class-wide values, one set per world; with no world running the progress is read
    // from the stored stars as always.
    sealed class MapWide
    {
        public IMapProgressManager ProgressManager = new StoredMapProgressManager();
        public GameObject? LevelFocus;
        public EventHandler<LevelReachedEventArgs>? LevelSelected, LevelReached;
    }

    static readonly MapWide NoMap = new();
    /// <summary>Builders of the scenes a level button may lead to, by scene name.</summary>
    public static readonly Dictionary<string, Action<World>> Scenes = new(StringComparer.Ordinal);

    public bool IsGenerated;
    public WaypointsMover? WaypointsMover;
    public MapLevel? CharacterLevel;
    public TranslationType TranslationType = TranslationType.Walk;
    public bool StarsEnabled = true;
    public StarsType StarsType = StarsType.Separated;
    public bool IsClickEnabled = true;
    public bool IsConfirmationEnabled;
    public MapCamera? MapCamera;

    readonly List<MapLevel> levels = new();
    MapLevel? hovered;
    MapLevel? pressed;
    // Where the last look-up was made: a pointer and camera at rest find the same level, so
    // the colliders are only searched again when one of them moves or the button changes.
    Vector2 lookedPointer = new(float.NaN);
    Vector3 lookedCamera;
    float lookedSize;
    MapLevel? lookedUnder;
    Vector2 pressPosition;
    bool pressMoved;

    // ---- lifecycle ----

    protected override void Awake()
    {
        _instance = this;
        levelFocus = transform.Find("LevelFocus")?.gameObject;
    }

    protected override void OnEnable()
    {
        if (IsGenerated) Refresh();
    }

    protected override void OnDisable()
    {
        hovered?.PointerExited();
        hovered = null;
        pressed = null;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- class-wide operations ----

    public static void OverrideMapProgressManager(IMapProgressManager manager) => _mapProgressManager = manager;

    /// <summary>The star storage in use (the settings store unless replaced).</summary>
    public static IMapProgressManager ProgressManager => _mapProgressManager;

    public static bool IsStarsEnabled() => _instance is not null && _instance.StarsEnabled;
    public static bool GetIsClickEnabled() => _instance is not null && _instance.IsClickEnabled;
    public static bool GetIsConfirmationEnabled() => _instance is not null && _instance.IsConfirmationEnabled;

    /// <summary>Level 1 is always open; level n opens once level n - 1 has a star.</summary>
    public static bool IsLevelLocked(int number) => number >= 2 && _mapProgressManager.LoadLevelStarsCount(number - 1) == 0;

    public static void CompleteLevel(int number) => CompleteLevel(number, 1);

    public static void CompleteLevel(int number, int starsCount)
    {
        if (StoreLevelStars(number, starsCount)) _instance?.Refresh();
    }

    /// <summary>
    /// Stores a level's stars (the larger of the stored and the new count) without touching the
    /// map, which may be hidden behind the level that was just won; false when refused.
    /// </summary>
    public static bool StoreLevelStars(int number, int starsCount)
    {
        if (IsLevelLocked(number))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Can't complete locked level {0}.", number));
            return false;
        }
        if (starsCount < 1 || starsCount > 3)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Can't complete level {0}. Invalid stars count {1}.", number, starsCount));
            return false;
        }
        int stored = _mapProgressManager.LoadLevelStarsCount(number);
        _mapProgressManager.SaveLevelStarsCount(number, Math.Max(stored, starsCount));
        return true;
    }

    /// <summary>Refreshes the buttons, the marker and the camera of the map (after stars came from elsewhere).</summary>
    public static void Reset() => _instance?.Refresh();

    /// <summary>The highest number among the open level buttons.</summary>
    public static int GetLastestReachedLevel()
    {
        if (_instance is null) return 0;
        int best = 0;
        foreach (var level in _instance.CollectLevels())
            if (!level.IsLocked && level.Number > best) best = level.Number;
        return best;
    }

    public static void GoToLevel(int number)
    {
        if (_instance is null) return;
        if (_instance.TranslationType == TranslationType.Teleportation) _instance.TeleportTo(number, quietly: false);
        else _instance.WalkTo(number);
    }

    /// <summary>Walks to the level just opened and offers it at once.</summary>
    public static void GoToNextLevel(int number) => _instance?.WalkToNext(number);

    public static void GoToLastLevel(int number) => _instance?.TeleportTo(number, quietly: false);

    /// <summary>A level button was tapped.</summary>
    public static void OnLevelSelected(int number)
    {
        var selected = World.CurrentLocal<MapWide>()?.LevelSelected;
        if (selected is null || IsLevelLocked(number)) return;
        selected(_instance, new LevelReachedEventArgs(number));
        if (_instance is null || _instance.IsConfirmationEnabled) return;
        GoToLevel(number);
        _instance.MoveFocusTo(number);
    }

    // ---- refresh ----

    /// <summary>The level buttons in the scene, ordered by number.</summary>
    public List<MapLevel> CollectLevels()
    {
        levels.Clear();
        var root = transform.Find("Levels");
        if (root is not null)
            foreach (var level in root.gameObject.GetComponentsInChildren<MapLevel>(includeInactive: true)) levels.Add(level);
        levels.Sort(static (a, b) => a.Number.CompareTo(b.Number));
        return levels;
    }

    public void Refresh()
    {
        int highest = 0;
        foreach (var level in CollectLevels())
        {
            int stars = _mapProgressManager.LoadLevelStarsCount(level.Number);
            bool locked = IsLevelLocked(level.Number);
            level.UpdateState(stars, locked, StarsEnabled, StarsType);
            if (!locked && level.Number > highest) highest = level.Number;
        }
        if (highest == 0) return;
        TeleportTo(highest, quietly: true);
        MoveFocusTo(highest);
        Prefs.SetInt("MaxLevel", highest);
        Prefs.Save();
        FocusCameraOnMarker();
    }

    public void FocusCameraOnMarker()
    {
        if (MapCamera is null || WaypointsMover is null) return;
        var p = WaypointsMover.transform.position;
        MapCamera.SetPosition(new Vector2(p.X, p.Y));
    }

    MapLevel? FindLevel(int number)
    {
        foreach (var level in CollectLevels())
            if (level.Number == number) return level;
        return null;
    }

    void MoveFocusTo(int number)
    {
        if (levelFocus is null) return;
        var button = transform.Find("Levels/" + MapLevel.ObjectName(number));
        if (button is null) return;
        var p = button.localPosition;
        levelFocus.transform.localPosition = new Vector3(p.X, p.Y, -5);
    }

    // ---- the marker ----

    void TeleportTo(int number, bool quietly)
    {
        if (IsLevelLocked(number))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Can't jump to locked level number {0}.", number));
            return;
        }
        var level = FindLevel(number);
        if (level is null) return;
        // A walk under way already takes the marker there.
        if (WaypointsMover is not null && level.PathPivot is not null && !(quietly && WaypointsMover.IsRunning))
            WaypointsMover.SetPosition(level.PathPivot.transform);
        CharacterLevel = level;
        if (!quietly) Arrived(level);
    }

    void WalkTo(int number)
    {
        if (IsLevelLocked(number))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Can't go to locked level number {0}.", number));
            return;
        }
        Walk(number, null);
    }

    // The walk to a level just opened starts on the level below it, the one that was won, even
    // when the map has already put the marker on the new level.
    void WalkToNext(int number)
    {
        MoveFocusTo(number);
        Walk(number, OfferLevel, FindLevel(number - 1));
    }

    void Walk(int number, Action<int>? then, MapLevel? start = null)
    {
        var target = FindLevel(number);
        if (target is null || WaypointsMover is null) return;
        var from = start?.PathPivot ?? CharacterLevel?.PathPivot ?? target.PathPivot;
        if (from is null || target.PathPivot is null) return;
        WaypointsMover.Move(from.transform, target.PathPivot.transform, () =>
        {
            Arrived(target);
            CharacterLevel = target;
            then?.Invoke(number);
        });
    }

    void Arrived(MapLevel level)
    {
        if (!string.IsNullOrEmpty(level.SceneName))
        {
            if (Scenes.TryGetValue(level.SceneName, out var build)) World.LoadScene(level.SceneName, build);
            else Debug.LogError("There is no scene named " + level.SceneName + ".");
        }
        World.Local<MapWide>().LevelReached?.Invoke(this, new LevelReachedEventArgs(level.Number));
    }

    static void OfferLevel(int number)
    {
        if (SceneObjects.MenuPlay.IsOpen() || SceneObjects.GemsShop.IsOpen()
            || SceneObjects.LiveShop.IsOpen()) return;
        Prefs.SetInt("OpenLevel", number);
        Prefs.Save();
        LevelManager.THIS?.LoadLevel();
        LevelManager.THIS?.MenuPlayEvent();
        SceneObjects.MenuPlay.Show(true);
    }

    // ---- taps on the level buttons ----

    protected override void Update()
    {
        var input = World.Input;
        var camera = MapCamera?.Camera ?? Camera.main;
        if (camera is null) return;
        MapLevel? under;
        var cameraAt = camera.transform.position;
        if (input.PointerPressedThisFrame || input.PointerReleasedThisFrame || input.PointerPosition != lookedPointer
            || cameraAt != lookedCamera || camera.orthographicSize != lookedSize || lookedUnder?.isActiveAndEnabled == false)
        {
            var point = camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0));
            under = LevelAt(new Vector2(point.X, point.Y));
            lookedPointer = input.PointerPosition;
            lookedCamera = cameraAt;
            lookedSize = camera.orthographicSize;
            lookedUnder = under;
        }
        else under = lookedUnder;
        if (under != hovered)
        {
            hovered?.PointerExited();
            hovered = under;
            if (!input.PointerHeld) hovered?.PointerEntered();
        }
        if (input.PointerPressedThisFrame)
        {
            // A press on a control drawn over the map belongs to that control.
            pressed = input.PressConsumedByUi ? null : under;
            pressPosition = input.PointerPosition;
            pressMoved = false;
            pressed?.PointerPressed();
        }
        if (input.PointerHeld && pressed is not null && Vector2.Distance(pressPosition, input.PointerPosition) > TapSlop && !pressMoved)
        {
            pressMoved = true;
            pressed.PointerExited();
        }
        if (input.PointerReleasedThisFrame)
        {
            var released = pressed;
            pressed = null;
            if (released is not null && released == under && !pressMoved) released.ReleasedAsButton();
            else released?.PointerExited();
        }
    }

    static MapLevel? LevelAt(Vector2 point)
    {
        var hit = Physics2D.OverlapPoint(point);
        return hit is null ? null : hit.GetComponent<MapLevel>();
    }
}
