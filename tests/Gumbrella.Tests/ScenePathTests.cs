/*
 * Collects the public static ScenePath fields of SceneObjects by reflection and looks each up in a
 * built game's world, so that a path with no object fails by name.
 */
using System.Reflection;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests;

public class ScenePathTests
{
    [Fact]
    public void Every_scene_object_the_scripts_look_up_is_in_the_built_scene()
    {
        using var game = new LevelGame();
        var paths = typeof(SceneObjects).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(ScenePath))
            .Select(f => (f.Name, Path: (ScenePath)f.GetValue(null)!))
            .ToList();
        // Guards against a reflection query that finds too little and would pass with nothing
        // missing.
        Assert.True(paths.Count > 30);
        var missing = paths.Where(p => game.World.FindIncludingInactive(p.Path) is null).Select(p => $"{p.Name} ({p.Path})").ToList();
        Assert.True(missing.Count == 0, "not in scene 1: " + string.Join(", ", missing));
    }
}
