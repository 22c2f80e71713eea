using System.Numerics;

namespace Gumbrella.Engine;

public enum ForceMode2D { Force, Impulse }

/// <summary>A 2D body that falls with gravity and is pushed by forces, moved at every fixed step.</summary>
public sealed class Rigidbody2D : Component, IFixedSimulated
{
    Vector2 pendingForce;

    public Vector2 velocity { get; set; }
    /// <summary>Degrees per second about z.</summary>
    public float angularVelocity { get; set; }
    public float gravityScale { get; set; } = 1f;
    public float mass { get; set; } = 1f;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag { get; set; }
    public bool isKinematic { get; set; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) velocity += force / Math.Max(1e-4f, mass);
        else pendingForce += force;
    }

    public void AddTorque(float degreesPerSecond) => angularVelocity += degreesPerSecond / Math.Max(1e-4f, mass);

    void IFixedSimulated.FixedSimulate(float dt)
    {
        if (isKinematic) { pendingForce = Vector2.Zero; return; }
        var v = velocity + (Physics2D.gravity * gravityScale + pendingForce / Math.Max(1e-4f, mass)) * dt;
        pendingForce = Vector2.Zero;
        if (drag > 0) v *= Math.Max(0, 1 - drag * dt);
        velocity = v;
        var p = transform.position;
        transform.position = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
        transform.localRotation += angularVelocity * dt;
    }
}

/// <summary>A shape that point queries can hit.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset { get; set; }

    protected override void OnEnable() => World.Colliders.Add(this);
    protected override void OnDisable()
    {
        // Pieces come and go at the end of the list, so the search runs from there.
        var list = World.Colliders;
        int at = list.LastIndexOf(this);
        if (at >= 0) list.RemoveAt(at);
    }

    public bool OverlapPoint(Vector2 worldPoint) => Contains(ToLocal(worldPoint));

    /// <summary>Whether the point, in the collider's own space less its offset, lies in its shape.</summary>
    protected abstract bool Contains(Vector2 local);

    protected Vector2 ToLocal(Vector2 worldPoint)
    {
        var local = transform.InverseTransformPoint(new Vector3(worldPoint, 0));
        return new Vector2(local.X, local.Y) - offset;
    }

    // As OverlapPoint, with the point in the parent's space of the last collider asked kept:
    // colliders side by side (the pieces of a board) share their parent, whose whole chain a
    // query would otherwise invert again for each of them. The same steps, so the same result.
    internal bool OverlapPoint(Vector3 worldPoint, ref (Transform? parent, Vector3 point) shared)
    {
        var t = transform;
        var parent = t.parent;
        Vector3 parentLocal;
        if (parent is null) parentLocal = worldPoint;
        else if (ReferenceEquals(parent, shared.parent)) parentLocal = shared.point;
        else
        {
            parentLocal = parent.InverseTransformPoint(worldPoint);
            shared = (parent, parentLocal);
        }
        var local = t.InverseFromParent(parentLocal);
        return Contains(new Vector2(local.X, local.Y) - offset);
    }
}

public sealed class BoxCollider2D : Collider2D, IReusable
{
    public Vector2 size { get; set; } = Vector2.One;

    void IReusable.PutBackAsNew()
    {
        offset = default;
        size = Vector2.One;
    }

    protected override bool Contains(Vector2 local) => MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    protected override bool Contains(Vector2 local) => local.LengthSquared() <= radius * radius;
}

/// <summary>Class-wide physics settings and queries of the running world.</summary>
public static class Physics2D
{
    public static Vector2 gravity { get; set; } = new(0, -9.81f);

    /// <summary>The collider under a world point; the one added last wins among several.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        var list = World.Require().Colliders;
        var world = new Vector3(point, 0);
        (Transform? parent, Vector3 point) shared = (null, default);
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].OverlapPoint(world, ref shared)) return list[i];
        return null;
    }
}
