using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>
/// Lays out canvases and their elements and routes the pointer to them: a press on a button
/// and a release over the same button clicks it; a press on any element that catches the
/// pointer is kept from the game (<see cref="IsPointerOverUi"/>).
/// </summary>
public sealed class UiSystem
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    // Every live canvas that has woken, so collecting them needs no walk of the whole scene.
    readonly List<Canvas> known = new();
    readonly List<Transform> pathA = new(), pathB = new();
    readonly List<Graphic> hitOrder = new();
    Selectable? pressed;
    InputField? focusedField;
    ScrollRect? dragging;
    Vector2 lastPointer;

    internal UiSystem(World world) { this.world = world; }

    /// <summary>The text field that has the keyboard, if any.</summary>
    public InputField? FocusedField => focusedField;

    /// <summary>Gives a text field the keyboard (none: takes it away).</summary>
    public void Focus(InputField? field)
    {
        if (field == focusedField) return;
        var old = focusedField;
        focusedField = field;
        if (old is not null && !old.IsDestroyed) old.FocusChanged(false);
        field?.FocusChanged(true);
    }

    /// <summary>The focused text field takes this frame's keys and text, before any component reads them.</summary>
    internal void ProcessKeys()
    {
        var field = focusedField;
        if (field is null) return;
        if (field.IsDestroyed || !field.isActiveAndEnabled || !field.interactable)
        {
            Focus(null);
            return;
        }
        field.TakeKeys(world.Input);
    }

    /// <summary>True when the pointer is over an active element that catches it.</summary>
    public bool IsPointerOverUi() => HitTest(world.Input.PointerPosition) is not null;

    internal void ProcessPointer()
    {
        var input = world.Input;
        var p = input.PointerPosition;
        if (input.PointerPressedThisFrame)
        {
            var hit = HitTest(p);
            input.PressConsumedByUi = hit is not null;
            pressed = hit is null ? null : FindSelectable(hit.transform);
            if (pressed is not null && !pressed.interactable) pressed = null;
            // A press on a text field gives it the keyboard; a press anywhere else takes it away.
            Focus(pressed as InputField);
            if (pressed?.targetGraphic is { } tg) tg.Tint = new Color(0.8f, 0.8f, 0.8f);
            dragging = hit?.GetComponentInParent<ScrollRect>();
            if (dragging is not null) { dragging.Dragging = true; dragging.Velocity = Vector2.Zero; }
            lastPointer = p;
        }
        if (input.PointerHeld && dragging is not null)
        {
            var c = dragging.GetComponentInParent<Canvas>();
            float f = c?.scaleFactor ?? 1;
            var delta = (p - lastPointer) / f;
            dragging.DragBy(delta);
            float dt = Math.Max(1e-4f, world.Clock.UnscaledDeltaTime);
            dragging.Velocity = Vector2.Lerp(dragging.Velocity, delta / dt, 0.5f);
            if (delta.LengthSquared() > 100) ReleasePress();
            lastPointer = p;
        }
        if (input.PointerReleasedThisFrame)
        {
            var target = pressed;
            ReleasePress();
            if (dragging is not null) { dragging.Dragging = false; dragging = null; }
            if (target is not null && target.interactable && target.gameObject.activeInHierarchy)
            {
                var hit = HitTest(p);
                if (hit is not null && FindSelectable(hit.transform) == target) target.Click();
            }
        }
    }

    void ReleasePress()
    {
        if (pressed?.targetGraphic is { } tg) tg.Tint = Color.white;
        pressed = null;
    }

    static Selectable? FindSelectable(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            var s = x.gameObject.GetComponent<Selectable>();
            if (s is not null && s.enabled) return s;
            if (x.gameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>The top-most active element under a screen point that catches the pointer.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        CollectCanvases();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            hitOrder.Clear();
            CollectGraphics(canvas.transform, hitOrder);
            float f = canvas.scaleFactor;
            var point = screen / f;
            for (int i = hitOrder.Count - 1; i >= 0; i--)
            {
                var g = hitOrder[i];
                if (!g.raycastTarget) continue;
                var m = UiLayout.LocalToCanvas(g.transform, canvas);
                if (!Matrix3x2.Invert(m, out var inv)) continue;
                var local = Vector2.Transform(point, inv);
                if (UiLayout.LocalRect(g.transform, canvas).Contains(local) && !ClippedOut(g.transform, canvas, point)) return g;
            }
        }
        return null;
    }

    static bool ClippedOut(Transform t, Canvas canvas, Vector2 canvasPoint)
    {
        for (var x = t.parent; x is not null && x != canvas.transform; x = x.parent)
        {
            if (x.gameObject.GetComponent<RectMask>() is null) continue;
            var m = UiLayout.LocalToCanvas(x, canvas);
            if (!Matrix3x2.Invert(m, out var inv)) return true;
            if (!UiLayout.LocalRect(x, canvas).Contains(Vector2.Transform(canvasPoint, inv))) return true;
        }
        return false;
    }

    static void CollectGraphics(Transform t, List<Graphic> into)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled) into.Add(g);
        for (int i = 0; i < t.childCount; i++) CollectGraphics(t.GetChild(i), into);
    }

    /// <summary>
    /// Active outermost canvases, back to front: root canvases and canvases inside a world object
    /// (the map keeps its own counters' canvas under its root, so it hides with the map).
    /// </summary>
    internal List<Canvas> CollectCanvases()
    {
        canvases.Clear();
        for (int i = 0; i < known.Count; i++)
        {
            var c = known[i];
            if (c.IsDestroyed || !c.enabled || !c.gameObject.activeInHierarchy || InsideCanvas(c.transform)) continue;
            if (!ReferenceEquals(c.gameObject.GetComponent<Canvas>(), c)) continue; // an object's first canvas speaks for it
            // In the order of the scene tree, as a walk from the roots would meet them.
            int j = canvases.Count - 1;
            while (j >= 0 && TreeOrder(canvases[j].transform, c.transform) > 0) j--;
            canvases.Insert(j + 1, c);
        }
        // Insertion sort keeps tree order among equal sorting orders and allocates nothing.
        for (int i = 1; i < canvases.Count; i++)
        {
            var x = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > x.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = x;
        }
        return canvases;
    }

    internal void Register(Canvas c) { if (!known.Contains(c)) known.Add(c); }
    internal void Unregister(Canvas c) => known.Remove(c);

    // A canvas inside another belongs to the outer one's tree and is drawn with it.
    static bool InsideCanvas(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    // Negative when a comes before b in a walk of the scene from its roots, positive when after.
    int TreeOrder(Transform a, Transform b)
    {
        Path(a, pathA);
        Path(b, pathB);
        int n = Math.Min(pathA.Count, pathB.Count);
        for (int i = 0; i < n; i++)
        {
            var x = pathA[pathA.Count - 1 - i];
            var y = pathB[pathB.Count - 1 - i];
            if (x == y) continue;
            return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
        }
        return pathA.Count.CompareTo(pathB.Count);
    }

    static void Path(Transform t, List<Transform> into)
    {
        into.Clear();
        for (var x = t; x is not null; x = x.parent) into.Add(x);
    }
}

/// <summary>Rectangle maths of elements under a canvas (canvas units, origin bottom left, y up).</summary>
public static class UiLayout
{
    /// <summary>The element's rectangle in its own frame, whose origin is its pivot.</summary>
    public static RectF LocalRect(Transform t, Canvas canvas)
    {
        if (t == canvas.transform) return new RectF(0, 0, canvas.size.X, canvas.size.Y);
        var size = Size(t, canvas);
        return new RectF(-size.X * t.pivot.X, -size.Y * t.pivot.Y, size.X, size.Y);
    }

    public static Vector2 Size(Transform t, Canvas canvas)
    {
        if (t == canvas.transform) return canvas.size;
        var parent = t.parent;
        var ps = parent is null ? canvas.size : Size(parent, canvas);
        var anchorSpan = ps * (t.anchorMax - t.anchorMin);
        return anchorSpan + t.sizeDelta;
    }

    /// <summary>Maps the element's own frame to canvas units.</summary>
    public static Matrix3x2 LocalToCanvas(Transform t, Canvas canvas)
    {
        if (t == canvas.transform || t.parent is null) return Matrix3x2.Identity;
        var parent = t.parent;
        var parentRect = parent == canvas.transform ? new RectF(0, 0, canvas.size.X, canvas.size.Y) : LocalRect(parent, canvas);
        return LocalMatrix(t, parentRect) * LocalToCanvas(parent, canvas);
    }

    /// <summary>
    /// A child's frame from its parent's, as <see cref="LocalToCanvas"/> and <see cref="Size"/> find
    /// them (the same sums in the same order), for a walk down the tree that would otherwise walk
    /// back up to the canvas for every element.
    /// </summary>
    public static void ChildFrame(Transform child, Canvas canvas, Matrix3x2 parentToCanvas, Vector2 parentSize, out Matrix3x2 toCanvas, out Vector2 size)
    {
        var parent = child.parent!;
        var parentRect = parent == canvas.transform
            ? new RectF(0, 0, canvas.size.X, canvas.size.Y)
            : new RectF(-parentSize.X * parent.pivot.X, -parentSize.Y * parent.pivot.Y, parentSize.X, parentSize.Y);
        toCanvas = LocalMatrix(child, parentRect) * parentToCanvas;
        var anchorSpan = parentSize * (child.anchorMax - child.anchorMin);
        size = anchorSpan + child.sizeDelta;
    }

    static Matrix3x2 LocalMatrix(Transform t, RectF parentRect)
    {
        var aMin = new Vector2(parentRect.X + parentRect.Width * t.anchorMin.X, parentRect.Y + parentRect.Height * t.anchorMin.Y);
        var aMax = new Vector2(parentRect.X + parentRect.Width * t.anchorMax.X, parentRect.Y + parentRect.Height * t.anchorMax.Y);
        var pivotPoint = aMin + (aMax - aMin) * t.pivot + t.anchoredPosition;
        return Matrix3x2.CreateScale(t.localScale.X, t.localScale.Y)
               * Matrix3x2.CreateRotation(t.localRotation * MathF.PI / 180f)
               * Matrix3x2.CreateTranslation(pivotPoint);
    }

    /// <summary>Screen position (pixels, origin bottom left) of the element's pivot.</summary>
    public static Vector2 ScreenPosition(Transform t)
    {
        var canvas = CanvasOf(t);
        if (canvas is null) return Vector2.Zero;
        return Vector2.Transform(Vector2.Zero, LocalToCanvas(t, canvas)) * canvas.scaleFactor;
    }

    public static Canvas? CanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x is not null; x = x.parent)
        {
            var c = x.gameObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }
}

/// <summary>Class-wide questions about the user interface.</summary>
public static class EventSystem
{
    public static bool IsPointerOverGameObject() => World.Require().Ui.IsPointerOverUi();
}
