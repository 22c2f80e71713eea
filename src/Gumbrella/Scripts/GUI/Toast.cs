namespace Gumbrella;

/// <summary>
/// A short line over everything that says an action went through ("Your friends have been
/// asked for a Life."), then fades away on its own. It catches no touches.
/// </summary>
public sealed class Toast : Component
{
    public const string ObjectName = "CanvasToast/Toast";
    public const float ShownFor = 2.4f;
    const float FadeFor = 0.4f;

    public Text? label;
    public Image? back;
    float left;

    /// <summary>Shows a line, replacing the one shown.</summary>
    public static void Show(string text)
    {
        var toast = World.Current?.FindIncludingInactive(ObjectName)?.GetComponent<Toast>();
        if (toast is null) return;
        if (toast.label is not null) toast.label.text = text;
        toast.left = ShownFor;
        toast.gameObject.SetActive(true);
        toast.Fade(1);
    }

    protected override void Update()
    {
        left -= Time.unscaledDeltaTime;
        if (left <= 0)
        {
            gameObject.SetActive(false);
            return;
        }
        Fade(Math.Min(1, left / FadeFor));
    }

    void Fade(float a)
    {
        if (label is not null) label.color = new Color(1, 1, 1, a);
        if (back is not null) back.color = new Color(0.15f, 0.08f, 0.25f, 0.85f * a);
    }
}
