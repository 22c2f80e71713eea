using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>An orthographic camera looking down the z axis: it shows 2 × orthographicSize world units of height.</summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = new(0.1f, 0.1f, 0.15f);
    public bool orthographic { get; set; } = true;

    /// <summary>The camera of the object tagged "MainCamera", or the first camera.</summary>
    public static Camera? main
    {
        get
        {
            var w = World.Require();
            var tagged = w.Tags.First("MainCamera");
            return tagged?.GetComponent<Camera>() ?? w.FindObjectOfType<Camera>();
        }
    }

    public float aspect => (float)Screen().Width / Screen().Height;

    ScreenState Screen() => World.Screen;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => orthographicSize * 2f / Screen().Height;

    /// <summary>Screen pixels (origin bottom left) to a world point at the camera's plane z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Screen();
        float upp = UnitsPerPixel;
        var c = transform.position;
        return new Vector3(c.X + (screen.X - s.Width / 2f) * upp, c.Y + (screen.Y - s.Height / 2f) * upp, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Screen();
        float upp = UnitsPerPixel;
        var c = transform.position;
        return new Vector3((world.X - c.X) / upp + s.Width / 2f, (world.Y - c.Y) / upp + s.Height / 2f, world.Z);
    }

    /// <summary>The world rectangle the camera shows.</summary>
    public RectF ViewRect
    {
        get
        {
            float h = orthographicSize * 2, w = h * aspect;
            var c = transform.position;
            return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }
}
