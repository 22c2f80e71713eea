namespace Gumbrella;

/// <summary>The ordered waypoints the marker walks along, straight from one to the next or on a smooth curve.</summary>
public sealed class WaypointsPath : Component
{
    public List<Transform> Waypoints = new();
    public bool IsCurved = true;

    public int IndexOf(Transform waypoint) => Waypoints.IndexOf(waypoint);

    public Vector3 PointAt(int index)
    {
        int n = Waypoints.Count;
        return Waypoints[((index % n) + n) % n].position;
    }

    /// <summary>
    /// A point on the Catmull-Rom curve of the segment from waypoint <paramref name="from"/> to its
    /// neighbour in <paramref name="direction"/>, at t in 0..1; neighbours beyond the ends wrap around.
    /// </summary>
    public Vector3 CurvePoint(int from, int direction, float t)
    {
        var p0 = PointAt(from - direction);
        var p1 = PointAt(from);
        var p2 = PointAt(from + direction);
        var p3 = PointAt(from + 2 * direction);
        var p = CatmullRom(p0, p1, p2, p3, t);
        return new Vector3(p.X, p.Y, 0);
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
