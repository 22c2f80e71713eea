namespace Gumbrella;

/// <summary>
/// The goal icon beside a level's button on the map. It reads only the goal and the limit kind
/// of its level's file.
/// </summary>
public partial class MapTargetIcon : Component
{
    public Target tar;
    public LIMIT limitType;

    /// <summary>Reads the goal ("MODE") and the limit kind ("LIMIT") of level n; a missing level changes nothing.</summary>
    public void LoadLevel(int n)
    {
        // Every map shows the same hundred levels: each file is read once per process.
        if (readings.GetOrAdd(n, Read) is not { } reading) return;
        if (reading.Goal is { } goal) tar = goal;
        if (reading.Limit is { } limit) limitType = limit;
        if (reading.Error is { } error) Debug.LogError(error);
    }

    // What a level's file gives the icon: its last goal and limit kind before a bad line, and that line's error.
    sealed record Reading(Target? Goal, LIMIT? Limit, string? Error);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Reading?> readings = new();

    static Reading? Read(int n)
    {
        string? text = LevelText.ReadResource("Levels/" + n);
        if (text is null) return null;
        Target? goal = null;
        LIMIT? limit = null;
        int position = 0, lineNumber = 0;
        while (LevelText.NextLine(text, ref position, ref lineNumber, out string line))
        {
            string problem;
            if (line.StartsWith("MODE", StringComparison.Ordinal))
            {
                if (LevelText.Number(LevelText.Value(line, "MODE"), out int v, out problem))
                {
                    goal = (Target)v;
                    continue;
                }
            }
            else if (line.StartsWith("LIMIT", StringComparison.Ordinal))
            {
                var fields = LevelText.SlashList(line, "LIMIT");
                if (LevelText.Field(fields, 0, 1, "LIMIT", out int v, out problem))
                {
                    limit = (LIMIT)v;
                    continue;
                }
            }
            else continue;
            return new Reading(goal, limit, $"Level {n}, line {lineNumber}: {problem}: {LevelText.Quote(line)}");
        }
        return new Reading(goal, limit, null);
    }
}
