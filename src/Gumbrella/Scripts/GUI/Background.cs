namespace Gumbrella;

/// <summary>The level's backdrop: a picture chosen by the level number, stretched to cover the view.</summary>
public sealed class Background : Component
{
    public Sprite?[] pictures = Array.Empty<Sprite?>();
    public int currentLevel = 1;

    protected override void OnEnable()
    {
        if (LevelManager.THIS is not null)
        {
            currentLevel = Prefs.GetInt("OpenLevel");
            if (currentLevel == 0) currentLevel = 1;
        }
        var sr = GetComponent<SpriteRenderer>();
        if (sr is not null && pictures.Length > 0) sr.sprite = pictures[currentLevel % pictures.Length];
    }

    // Following the camera only keeps the picture under the view: a world no one sees skips it.
    protected override void Start()
    {
        if (World.Options.Unseen) enabled = false;
    }

    protected override void LateUpdate()
    {
        var camera = Camera.main;
        var sprite = GetComponent<SpriteRenderer>()?.sprite;
        if (camera is null || sprite is null) return;
        var view = camera.ViewRect;
        var size = sprite.size;
        float k = Math.Max(view.Width / size.X, view.Height / size.Y);
        var c = camera.transform.position;
        transform.position = new Vector3(c.X, c.Y, 5);
        transform.localScale = new Vector3(k, k, 1);
    }
}
