namespace Gumbrella;

/// <summary>Walks its object along a <see cref="WaypointsPath"/> from one waypoint to another, then runs an arrival action.</summary>
public sealed class WaypointsMover : Component
{
    public WaypointsPath? Path;
    /// <summary>World units per second.</summary>
    public float Speed = 4f;

    int currentIndex;
    int finalIndex;
    int direction;
    bool isRunning;
    float segmentTime;
    float segmentDuration;
    Action? onArrived;

    public bool IsRunning => isRunning;

    /// <summary>Puts the object on a waypoint at once.</summary>
    public void SetPosition(Transform waypoint)
    {
        var p = waypoint.position;
        transform.position = new Vector3(p.X, p.Y, transform.position.Z);
    }

    /// <summary>Ends a walk where the marker stands; its arrival action is dropped.</summary>
    public void Halt()
    {
        isRunning = false;
        onArrived = null;
    }

    /// <summary>Starts a walk from one waypoint to another; ignored while a walk runs.</summary>
    public void Move(Transform from, Transform to, Action? arrived)
    {
        if (isRunning || Path is null) return;
        int start = Path.IndexOf(from), end = Path.IndexOf(to);
        if (start < 0 || end < 0)
        {
            Debug.LogError("The marker's path has no waypoint for that level.");
            return;
        }
        onArrived = arrived;
        currentIndex = start;
        finalIndex = end;
        direction = Math.Sign(end - start);
        SetPosition(from);
        if (direction == 0) { Arrive(); return; }
        isRunning = true;
        Resting = false;
        BeginSegment();
    }

    protected override void Update()
    {
        // Between walks the marker stands still and needs no frame until the next walk.
        if (!isRunning) { Resting = true; return; }
        if (Path is null) return;
        float dt = Time.deltaTime;
        if (Path.IsCurved)
        {
            segmentTime += dt;
            while (isRunning && segmentTime >= segmentDuration)
            {
                segmentTime -= segmentDuration;
                StepToNext();
            }
            if (isRunning) transform.position = Path.CurvePoint(currentIndex, direction, segmentTime / segmentDuration);
        }
        else
        {
            var target = Path.PointAt(currentIndex + direction);
            var here = transform.position;
            var flat = new Vector3(target.X - here.X, target.Y - here.Y, 0);
            float step = Speed * dt;
            if (step >= flat.Length()) StepToNext();
            else Place(here + Vector3.Normalize(flat) * step);
        }
    }

    void StepToNext()
    {
        currentIndex += direction;
        Place(Path!.PointAt(currentIndex));
        if (currentIndex == finalIndex) { Arrive(); return; }
        BeginSegment();
    }

    void BeginSegment()
    {
        var a = Path!.PointAt(currentIndex);
        var b = Path.PointAt(currentIndex + direction);
        // A segment takes its length over the speed; a zero-length one is passed at once.
        segmentDuration = Math.Max(1e-4f, Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) / Math.Max(1e-4f, Speed));
        if (!Path.IsCurved) segmentTime = 0;
    }

    void Place(Vector3 p) => transform.position = new Vector3(p.X, p.Y, transform.position.Z);

    void Arrive()
    {
        isRunning = false;
        segmentTime = 0;
        var action = onArrived;
        onArrived = null;
        action?.Invoke();
    }
}
