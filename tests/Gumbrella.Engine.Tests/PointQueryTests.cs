/*
 * Compares Physics2D.OverlapPoint with a plain search that asks each collider's own OverlapPoint
 * and takes the last that answers yes. The colliders overlap and hang under turned, unevenly
 * scaled parents, so both the transforms and the choice among several hits are put to the test.
 */
using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class PointQueryTests
{
    [Fact]
    public void A_point_query_hits_what_each_colliders_own_test_hits_with_siblings_sharing_a_turned_scaled_parent()
    {
        // The query works out a shared parent's part once for the colliders under it: the hit must
        // be the one the colliders' own tests give, the last added winning, under any parent.
        using var host = TestWorld.Create();
        var root = new GameObject("field");
        root.transform.localPosition = new Vector3(0.3f, -0.7f, 0);
        root.transform.localRotation = 17f;
        root.transform.localScale = new Vector3(0.8f, 1.3f, 1);
        var holder = new GameObject("pieces", root.transform);
        holder.transform.localPosition = new Vector3(-2, 1.5f, 0);
        var other = new GameObject("other", root.transform);
        other.transform.localRotation = -40f;
        // Lays out eight columns and five rows, 0.55 apart. The boxes are at least 0.6 wide, so
        // neighbours overlap and the order of adding decides. Every fifth object goes under the
        // other parent, so the parent keeps changing along the list.
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject($"c{i}", (i % 5 == 0 ? other : holder).transform);
            go.transform.localPosition = new Vector3(i % 8 * 0.55f, -(i / 8) * 0.55f, 0);
            go.transform.localScale = new Vector3(1 + i % 3 * 0.2f, 1, 1);
            if (i % 7 == 0) go.AddComponent<CircleCollider2D>().radius = 0.4f;
            else go.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.5f);
        }
        // A collider with no parent, added last, so it wins wherever it overlaps the rest.
        new GameObject("loose").AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        host.Frame();

        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var rng = new Random(5);
        var colliders = host.World.Colliders;
        int hits = 0;
        for (int n = 0; n < 2000; n++)
        {
            var p = new Vector2((float)(rng.NextDouble() * 8 - 4), (float)(rng.NextDouble() * 8 - 4));
            // Null when nothing is hit, so misses are compared as well as hits.
            var expected = colliders.LastOrDefault(c => c.OverlapPoint(p));
            Assert.Same(expected, Physics2D.OverlapPoint(p));
            if (expected is not null) hits++;
        }
        // Without this the test could pass on points that nearly all miss.
        Assert.True(hits > 200, $"only {hits} points hit");
    }
}
