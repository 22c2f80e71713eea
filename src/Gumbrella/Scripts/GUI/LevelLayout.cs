namespace Gumbrella;

/// <summary>
/// Where the level screen puts the board for a window of any shape. The canvases keep at least
/// their reference size of 720 × 1280 units on screen (they match the width on windows taller
/// than that and the height on any other), so the HUD and the menus always fit. The HUD then
/// stands either above and below the board (header, then power bar and boosters) or in columns
/// beside it, whichever leaves the board bigger, and the camera is sized and placed so that the
/// board, with a little room around it, fills what the HUD leaves it, and no more.
/// </summary>
public readonly record struct LevelLayout(bool Wide, float CameraSize, Vector2 CameraPosition)
{
    public const float ReferenceWidth = 720;
    public const float ReferenceHeight = 1280;
    /// <summary>Canvas units the header takes at the top of the standing layout.</summary>
    public const float HudTop = 236;
    /// <summary>Canvas units the pause and booster buttons and the power bar above them take at the bottom.</summary>
    public const float HudBottom = 192;
    /// <summary>Canvas units each column beside the board takes in the wide layout, the gap to the board included.</summary>
    public const float HudSide = 370;
    /// <summary>
    /// Half the side of the room a board of up to 9 × 9 cells is framed in, in world units: the
    /// board and about a third of a cell around it. A standing 9:16 window is as wide as this room.
    /// </summary>
    public const float FrameHalf = 3.9375f;
    /// <summary>The room around a board larger than 9 cells, on each side, in world units.</summary>
    const float FramePad = FrameHalf - AdaptiveRect.BoardHalfWidth;

    /// <summary>Canvas units to pixels on a window of that size.</summary>
    public static float CanvasScale(float width, float height) => Math.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>The canvases' match factor: 0 (width) on windows taller than 9:16, else 1 (height).</summary>
    public static float CanvasMatch(float width, float height) => height * ReferenceWidth >= width * ReferenceHeight ? 0 : 1;

    /// <summary>Whether the HUD stands beside the board on a window of that size (it leaves the widest board room there).</summary>
    public static bool IsWide(float width, float height)
    {
        var frame = new RectF(-FrameHalf, -FrameHalf, 2 * FrameHalf, 2 * FrameHalf);
        return SizeBeside(width, height, frame) < SizeAboveBelow(width, height, frame, out _);
    }

    /// <summary>The layout for a board of that many columns and rows on a window of that size.</summary>
    public static LevelLayout For(float width, float height, int cols, int rows)
    {
        if (width <= 0 || height <= 0) return new LevelLayout(false, 7, Vector2.Zero);
        var frame = Frame(cols, rows);
        var centre = new Vector2(frame.X + frame.Width / 2, frame.Y + frame.Height / 2);
        if (IsWide(width, height)) return new LevelLayout(true, SizeBeside(width, height, frame), centre);
        float size = SizeAboveBelow(width, height, frame, out float raise);
        return new LevelLayout(false, size, centre + new Vector2(0, raise));
    }

    /// <summary>
    /// The world rectangle the camera keeps in view: the 9 × 9 room around the middle of the
    /// field, grown to a larger board with the same room around it.
    /// </summary>
    public static RectF Frame(int cols, int rows)
    {
        float left = -FrameHalf, right = FrameHalf, bottom = -FrameHalf, top = FrameHalf;
        if (cols > 9 || rows > 9)
        {
            var board = LevelManager.BoardRect(cols, rows);
            left = Math.Min(left, board.X - FramePad);
            right = Math.Max(right, board.XMax + FramePad);
            bottom = Math.Min(bottom, board.Y - FramePad);
            top = Math.Max(top, board.YMax + FramePad);
        }
        return new RectF(left, bottom, right - left, top - bottom);
    }

    // The camera's half-height that fits the frame between the header and the buttons, and how far
    // the camera rises so the frame stands in the middle of that band rather than of the window.
    static float SizeAboveBelow(float width, float height, RectF frame, out float raise)
    {
        float s = CanvasScale(width, height);
        float top = HudTop * s, bottom = HudBottom * s, band = height - top - bottom;
        raise = 0;
        if (band <= 0) return float.PositiveInfinity;
        float size = Math.Max(frame.Width / 2 * height / width, frame.Height / 2 * height / band);
        raise = (top - bottom) / 2 * (2 * size / height);
        return size;
    }

    // The camera's half-height that fits the frame between the two columns.
    static float SizeBeside(float width, float height, RectF frame)
    {
        float room = width - 2 * HudSide * CanvasScale(width, height);
        if (room <= 0) return float.PositiveInfinity;
        return Math.Max(frame.Width / 2 * height / room, frame.Height / 2);
    }
}
