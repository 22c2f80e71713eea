/*
 * Checks the trail of fading copies behind a flyer: where they stand, how they fade, when they
 * hide, and that frames stop allocating once warm. The helpers build a flyer in the host's world
 * and find the copies by name among the level's children. The first test is one sequence on one
 * host, so each stage starts with the copies the stage before it left behind.
 */
using System.Numerics;
using Gumbrella.Engine;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Look;

public class FlyerTrailTests
{
    static GameObject Flyer(MoveHost m)
    {
        var flyer = new GameObject(m.World, "Flyer", null);
        flyer.AddComponent<SpriteRenderer>().sprite = Gumbrella.Art.GameArt.Get("power_item");
        flyer.AddComponent<FlyerTrail>();
        return flyer;
    }

    /// <summary>
    /// Hidden copies are listed too, so callers filter on activeSelf to see the trail and count the
    /// whole list to see the pool.
    /// </summary>
    static List<GameObject> Ghosts(MoveHost m)
    {
        var all = new List<GameObject>();
        var level = m.Level.transform;
        for (int i = 0; i < level.childCount; i++)
            if (level.GetChild(i).gameObject.name == "TrailGhost") all.Add(level.GetChild(i).gameObject);
        return all;
    }

    [Fact]
    public void A_flyer_trails_fading_copies_on_the_points_it_passed_and_hands_them_back_when_it_goes()
    {
        using var m = new MoveHost();
        var flyer = Flyer(m);
        // Each frame moves the flyer 0.2 to the right, ending at x = 3.8, which is far enough to
        // bring out every copy.
        for (int i = 0; i < 20; i++)
        {
            flyer.transform.position = new Vector3(i * 0.2f, 0, 0);
            m.Host.Frame();
        }
        var shown = Ghosts(m).Where(g => g.activeSelf).ToList();
        Assert.Equal(FlyerTrail.Ghosts, shown.Count);
        // Behind the flyer, which moved right, and fainter the farther back they are.
        var byDistance = shown.OrderByDescending(g => g.transform.position.X).ToList();
        Assert.All(byDistance, g => Assert.True(g.transform.position.X < flyer.transform.position.X));
        var alphas = byDistance.Select(g => g.GetComponent<SpriteRenderer>()!.color.a).ToList();
        // The list runs from the nearest copy to the farthest, so its alphas must already be in
        // descending order; equal neighbours would pass.
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);

        // A hidden flyer (a pooled one at rest) shows no trail.
        flyer.GetComponent<SpriteRenderer>()!.enabled = false;
        m.Host.Frame();
        Assert.DoesNotContain(Ghosts(m), g => g.activeSelf);

        // The next flyer takes the same copies: the pool does not grow flight after flight.
        GameObject.Destroy(flyer);
        // A frame between the two flyers lets the first one's end take effect before the second
        // needs copies.
        m.Host.Frame();
        var again = Flyer(m);
        for (int i = 0; i < 5; i++) m.Host.Frame();
        GameObject.Destroy(again);
        m.Host.Frame();
        Assert.Equal(FlyerTrail.Ghosts, Ghosts(m).Count);

        // With motion reduced a flyer flies without its trail.
        m.World.Settings.SetInt(Motion.Key, 1);
        // Made after the setting is changed, so this covers a flight that starts with motion
        // reduced.
        var calm = Flyer(m);
        for (int i = 0; i < 20; i++)
        {
            calm.transform.position = new Vector3(i * 0.2f, 0, 0);
            m.Host.Frame();
        }
        Assert.DoesNotContain(Ghosts(m), g => g.activeSelf);
    }

    [Fact]
    public void A_flight_with_its_trail_allocates_nothing_once_the_pool_has_grown()
    {
        using var m = new MoveHost();
        var flyer = Flyer(m);
        var list = new DrawList();
        void Step(int i)
        {
            flyer.transform.position = new Vector3(MathF.Sin(i * 0.1f), MathF.Cos(i * 0.1f), 0);
            m.World.Update(1f / 60);
            list.Build(m.World);
            m.World.EndFrame();
        }
        // The first 120 steps let pools and lists reach their size; only the 60 steps after them
        // are measured.
        for (int i = 0; i < 120; i++) Step(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 180; i++) Step(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
