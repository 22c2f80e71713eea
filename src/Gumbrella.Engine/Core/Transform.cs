using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>
/// Position, rotation (degrees about z) and scale of an object relative to its parent, and the
/// links of the object tree. Under a UI canvas the same transform also lays out a rectangle:
/// anchors, pivot and size, with <see cref="localPosition"/> as the offset of the pivot from
/// its anchor point.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most objects (every piece) have none.
    List<Transform>? childList;
    static readonly List<Transform> NoChildren = new();
    List<Transform> children => childList ?? NoChildren;
    List<Transform> OwnChildren => childList ??= new();
    Transform? parentTransform;

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }

    public Vector3 localPosition { get; set; }
    public Vector3 localScale { get; set; } = Vector3.One;
    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float localRotation { get; set; }

    // Rectangle layout, used under a canvas (and by world-space texts for their box).
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public Vector2 anchoredPosition
    {
        get => new(localPosition.X, localPosition.Y);
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? gameObject.World.RootIndex(gameObject);

    public void SetAsLastSibling()
    {
        if (parentTransform is null) { gameObject.World.MoveRootLast(gameObject); return; }
        parentTransform.children.RemoveSame(this);
        parentTransform.OwnChildren.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parentTransform is null) return;
        parentTransform.children.RemoveSame(this);
        parentTransform.OwnChildren.Insert(0, this);
    }

    /// <summary>Moves the object under another parent; keeps its world position unless told not to.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException($"cannot parent '{name}' under its own child");
        Vector3 worldPos = position;
        Vector3 worldScale = lossyScale;
        float worldRot = rotation;
        bool wasActive = gameObject.activeInHierarchy;
        if (parentTransform is null) gameObject.World.RemoveRoot(gameObject);
        else parentTransform.children.RemoveSame(this);
        parentTransform = newParent;
        if (newParent is null) gameObject.World.AddRoot(gameObject);
        else newParent.OwnChildren.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parentTransform; p is not null; p = p.parentTransform)
                s *= p.localScale;
            return s;
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get
        {
            float r = localRotation;
            for (var p = parentTransform; p is not null; p = p.parentTransform) r += p.localRotation;
            return r;
        }
        set => localRotation = value - (parentTransform?.rotation ?? 0);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => parentTransform is null ? localPosition : parentTransform.TransformPoint(localPosition);
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    /// <summary>The z of <see cref="position"/> alone, by the same sums (drawing sorts by it).</summary>
    internal float PositionZ
    {
        get
        {
            float z = localPosition.Z;
            for (var t = parentTransform; t is not null; t = t.parentTransform) z = z * t.localScale.Z + t.localPosition.Z;
            return z;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var t = this;
        var p = local;
        while (t is not null)
        {
            p = t.ApplyLocal(p);
            t = t.parentTransform;
        }
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world) =>
        InverseFromParent(parentTransform is null ? world : parentTransform.InverseTransformPoint(world));

    // The last step of InverseTransformPoint: from the parent's space into this one's.
    internal Vector3 InverseFromParent(Vector3 parentLocal)
    {
        var d = parentLocal - localPosition;
        float rad = -localRotation * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        var r = new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
        return new Vector3(SafeDiv(r.X, localScale.X), SafeDiv(r.Y, localScale.Y), SafeDiv(r.Z, localScale.Z));
    }

    Vector3 ApplyLocal(Vector3 p)
    {
        p *= localScale;
        if (localRotation != 0)
        {
            float rad = localRotation * MathF.PI / 180f;
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        return p + localPosition;
    }

    public void Translate(Vector3 delta) => localPosition += delta;

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Transform? next = null;
                foreach (var c in current.children)
                    if (!c.gameObject.IsDestroyed && segment.SequenceEqual(c.name)) { next = c; break; }
                if (next is null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search of the subtree (this object included) for a name.</summary>
    public Transform? FindDeep(string childName)
    {
        if (name == childName) return this;
        foreach (var c in children)
        {
            var found = c.FindDeep(childName);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    // A reused object's transform starts again as a new object's: a root, at the origin, unit scale.
    internal void PutBackAsNew()
    {
        localPosition = default;
        localScale = Vector3.One;
        localRotation = 0;
        anchorMin = anchorMax = pivot = new(0.5f, 0.5f);
        sizeDelta = new(100, 100);
        gameObject.World.AddRoot(gameObject);
    }

    internal void DetachForDestroy()
    {
        if (parentTransform is null) gameObject.World.RemoveRoot(gameObject);
        else parentTransform.children.RemoveSame(this);
        parentTransform = null;
    }
}
