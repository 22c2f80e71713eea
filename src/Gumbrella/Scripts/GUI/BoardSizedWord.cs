namespace Gumbrella;

/// <summary>
/// Sizes a word shown over the board by the board's width on screen: on a wide window the board
/// fills the height and is larger on the canvas than on a standing one, and the word grows with it.
/// </summary>
public sealed class BoardSizedWord : Component
{
    /// <summary>The widest board's width in canvas units on a standing screen, where the word has its own size.</summary>
    public const float StandingBoardWidth = 680f;

    float fittedFor = -1;

    protected override void OnEnable()
    {
        fittedFor = -1;
        Fit();
    }

    protected override void Update() => Fit();

    void Fit()
    {
        var camera = Camera.main;
        var canvas = UiLayout.CanvasOf(transform);
        if (camera is null || canvas is null || camera.orthographicSize <= 0) return;
        var size = canvas.size;
        float key = size.X * 10000 + size.Y + camera.orthographicSize * 0.001f;
        if (key == fittedFor) return;
        fittedFor = key;
        float board = 2 * AdaptiveRect.BoardHalfWidth / camera.orthographicSize * size.Y / 2;
        float k = Math.Clamp(board / StandingBoardWidth, 0.6f, 3f);
        transform.localScale = new Vector3(k, k, 1);
    }
}
