namespace Gumbrella;

/// <summary>
/// Keeps the camera on the board while a level is shown: sized and placed by the level screen's
/// layout for the window and the board (<see cref="LevelLayout"/>), so a window changed in play
/// keeps the board clear of the HUD. On a standing window the header above the board is taller
/// than the buttons below it, so the camera rises by half the difference; the pointer goes
/// through the same camera, so dragging follows.
/// </summary>
public sealed class LevelFraming : Component
{
    // The layout depends only on the window's size and the board's: kept until one of them changes.
    LevelLayout layout;
    (int Screen, int Cols, int Rows) laidOutFor = (-1, 0, 0);

    // The camera and the map's view of it, found once (again only while missing or destroyed):
    // this runs every frame.
    Camera? ownCamera;
    MapCamera? ownMapView;

    protected override void Update()
    {
        var lm = LevelManager.THIS;
        if (ownCamera is null || ownCamera.IsDestroyed) ownCamera = GetComponent<Camera>();
        var camera = ownCamera;
        if (lm is null || camera is null || lm.GameStatus == GameState.Map) return;
        if (ownMapView is null || ownMapView.IsDestroyed) ownMapView = GetComponent<MapCamera>();
        var mapView = ownMapView;
        if (mapView is not null && mapView.enabled) return;
        var key = (World.Screen.Version, lm.maxCols, lm.maxRows);
        if (key != laidOutFor)
        {
            laidOutFor = key;
            layout = LevelLayout.For(Screen.width, Screen.height, lm.maxCols, lm.maxRows);
        }
        if (MathF.Abs(camera.orthographicSize - layout.CameraSize) > 1e-4f) camera.orthographicSize = layout.CameraSize;
        var p = transform.position;
        var at = layout.CameraPosition;
        if (MathF.Abs(p.X - at.X) > 1e-4f || MathF.Abs(p.Y - at.Y) > 1e-4f) transform.position = new Vector3(at.X, at.Y, p.Z);
    }
}
