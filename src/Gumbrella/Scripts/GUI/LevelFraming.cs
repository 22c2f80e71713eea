namespace Gumbrella;

/// <summary>
/// Keeps the board in the middle of the room the HUD leaves it. Standing up, the header above the
/// board is taller than the buttons below it, so a camera centred on the board would leave a
/// wide empty band under it; the camera is raised by half the difference. On wide screens the
/// HUD stands in columns beside the board and the camera stays centred.
/// </summary>
public sealed class LevelFraming : Component
{
    /// <summary>Canvas units the header takes at the top of a standing screen.</summary>
    public const float HudTop = 236;
    /// <summary>Canvas units the pause and booster buttons and the power bar above them take at the bottom.</summary>
    public const float HudBottom = 192;
    const float ReferenceWidth = 720;

    protected override void Update()
    {
        var lm = LevelManager.THIS;
        var camera = GetComponent<Camera>();
        if (lm is null || camera is null || lm.GameStatus == GameState.Map) return;
        var mapView = GetComponent<MapCamera>();
        if (mapView is not null && mapView.enabled) return;
        float y = AdaptiveRect.IsWide ? 0 : Offset(Screen.width, Screen.height, camera.orthographicSize);
        var p = transform.position;
        if (MathF.Abs(p.X) > 1e-4f || MathF.Abs(p.Y - y) > 1e-4f) transform.position = new Vector3(0, y, p.Z);
    }

    /// <summary>World units the camera rises by on a standing screen (the HUD's canvas scales with the width).</summary>
    public static float Offset(float width, float height, float orthographicSize)
    {
        if (width <= 0 || height <= 0) return 0;
        float canvasPixel = width / ReferenceWidth;
        float pixels = (HudTop - HudBottom) / 2 * canvasPixel;
        return pixels * orthographicSize * 2 / height;
    }
}
