/*
 * Keeps docs/level-states.md in step with the table of allowed level states and checks that the
 * state setter enforces that table. The page is the fixed Intro followed by the diagram
 * LevelStates builds; when the file on disk differs, the test rewrites it and fails, so the next
 * run passes. The second test asks the table about a forbidden change and then tries it on a
 * running level.
 */
namespace Gumbrella.Tests.Level;

public class LevelStatesDiagramTests
{
    /// <summary>
    /// This text is part of the comparison, so editing it makes the page test rewrite the file and
    /// fail once, just as a change to the table does.
    /// </summary>
    const string Intro = """
        # The level's states

        `LevelManager.gameStatus` holds the state of the level; writing it runs the new state's entry
        actions (`LevelManager.EnterState`). Only the changes in the table `LevelStates.Changes`
        (src/Gumbrella/Scripts/LevelStates.cs) may happen: the setter checks each one, logs a change
        the table does not allow, and throws it where errors are strict, as in the tests. Menus do not
        write the state themselves; they ask the level controller for a named operation
        (`ShowMap`, `EnterLevel`, `PauseLevel`, `ResumePlay`, `GiveUp`, `ContinueWithMore` …).

        This page is generated from the table by the test `LevelStatesDiagramTests`: when the table
        changes, the test writes the new diagram here and fails once, so the page is committed with it.

        ## Adding a state or a change

        1. Add the state to `GameState` (src/Gumbrella/Scripts/Enums.cs) with the next free number;
           the numbers of the others stay as they are.
        2. Add a line to `LevelStates.Changes` for each change into and out of it, with a few words on
           what makes it; a change from every state (as the way back to the map) has no `From`.
        3. Give it its entry actions in `LevelManager.EnterState`, and, where a menu starts it, a named
           operation on `LevelManager` for the menu to call.
        4. Run the tests twice: the first run writes this page anew.

        An online step (waiting for the server before a level, a result sent after it) fits the same way:
        a state such as `WaitForServer` between `Map` and `PrepareGame`, the changes `Map → WaitForServer`
        and `WaitForServer → PrepareGame` (and back to `Map` on a failure, which every state has already).

        ## The diagram

        """;

    /// <summary>
    /// Climbs from the folder of the running tests to the first one holding Gumbrella.sln. At the
    /// drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gumbrella.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("the repository's root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_page_of_level_states_shows_the_diagram_the_table_gives()
    {
        string page = Intro + "\n```mermaid\n" + LevelStates.Diagram() + "```\n";
        string path = RepoFile("docs/level-states.md");
        // A missing page reads as empty text, which cannot match, so it is created in the same way
        // as an outdated one is replaced.
        string now = File.Exists(path) ? File.ReadAllText(path) : "";
        if (now == page) return;
        // The file is written before the failure is raised; the other way round the page would
        // never be renewed.
        File.WriteAllText(path, page);
        Assert.Fail("docs/level-states.md did not match the table of level states; it has been written anew: commit it");
    }

    [Fact]
    public void A_change_the_table_does_not_allow_throws_where_errors_are_strict()
    {
        using var m = new Moves.MoveHost();
        m.StartLevel(3);
        Assert.Equal(GameState.Playing, m.Level.gameStatus);
        Assert.False(LevelStates.Allows(GameState.Playing, GameState.Win));
        var error = Assert.Throws<InvalidOperationException>(() => m.Level.gameStatus = GameState.Win);
        Assert.Equal("The level cannot go from Playing to Win", error.Message);
        // The setter refuses before it stores anything, so the level is still in Playing after the
        // exception.
        Assert.Equal(GameState.Playing, m.Level.gameStatus);
    }
}
