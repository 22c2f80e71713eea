/*
 * Moves the camera object from pointer input read each frame. While the pointer is held, Update
 * turns its screen travel into a world shift and keeps the last screen step in deltaV; once the
 * pointer is up, that step fades while it goes on moving the object. Both routes pass through
 * SetPosition, and ClampPosition has the last word on where the view may stand.
 */
namespace Gumbrella;

/// <summary>A box given by its centre and half-extents.</summary>
public struct Bounds
{
    public Bounds(Vector2 center, Vector2 extents)
    {
        this.center = center;
        this.extents = extents;
    }

    public Vector2 center;
    public Vector2 extents;
}

/// <summary>
/// Scrolls the map: the view follows a dragging finger, glides on after a fling and never
/// leaves <see cref="Bounds"/>. Enabled only while the map is shown.
/// </summary>
public sealed class MapCamera : Component
{
    public Camera? Camera;
    public Bounds Bounds = new(Vector2.Zero, new Vector2(5, 5));

    Vector2 lastPosition;
    Vector2 deltaV;
    bool touched;

    public bool Touched => touched;

    protected override void Awake() => Camera ??= GetComponent<Camera>();

    protected override void Update()
    {
        var input = World.Input;
        bool oneTouch = input.PointerHeld || input.PointerReleasedThisFrame;
        if (oneTouch)
        {
            var p = input.PointerPosition;
            if (input.PointerPressedThisFrame)
            {
                touched = true;
                deltaV = Vector2.Zero;
                lastPosition = p;
            }
            else if (input.PointerHeld && p != lastPosition)
            {
                if (!EventSystem.IsPointerOverGameObject() && Camera is not null)
                {
                    // Both points are converted with the camera in one place, so their difference
                    // is the finger's travel alone and the grabbed spot stays under it.
                    var before = Camera.ScreenToWorldPoint(new Vector3(lastPosition, 0));
                    var now = Camera.ScreenToWorldPoint(new Vector3(p, 0));
                    var c = transform.position;
                    SetPosition(new Vector2(c.X + before.X - now.X, c.Y + before.Y - now.Y));
                    deltaV = lastPosition - p;
                }
                // Updated over UI too, so the map does not jump by that travel once the pointer
                // leaves it.
                lastPosition = p;
            }
            if (input.PointerReleasedThisFrame) touched = false;
        }
        else if (!touched)
        {
            // At 1/60 s a step of 30 drops to 25, which then shifts the camera by 25 / 30, about
            // 0.83 units.
            deltaV += deltaV * Time.deltaTime * -10f;
            var c = transform.position;
            SetPosition(new Vector2(c.X + deltaV.X / 30f, c.Y + deltaV.Y / 30f));
        }
        ClampPosition();
    }

    /// <summary>Puts the camera at a point of the map, kept inside the bounds; its depth stays.</summary>
    public void SetPosition(Vector2 position)
    {
        transform.position = new Vector3(position.X, position.Y, transform.position.Z);
        ClampPosition();
    }

    void ClampPosition()
    {
        if (Camera is null) return;
        float h = Camera.orthographicSize;
        float w = h * World.Screen.Width / World.Screen.Height;
        var p = transform.position;
        float x = p.X, y = p.Y;
        // The centre keeps half a view from each edge: extent 5 and half-width 3 leave -2 to 2
        // around the box's centre. For a view wider than the box the upper limit wins, being
        // applied last.
        x = Math.Max(x, Bounds.center.X - Bounds.extents.X + w);
        x = Math.Min(x, Bounds.center.X + Bounds.extents.X - w);
        y = Math.Max(y, Bounds.center.Y - Bounds.extents.Y + h);
        y = Math.Min(y, Bounds.center.Y + Bounds.extents.Y - h);
        transform.position = new Vector3(x, y, p.Z);
    }
}
