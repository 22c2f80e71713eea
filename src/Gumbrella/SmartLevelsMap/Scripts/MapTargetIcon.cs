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
        string? text = LevelText.ReadResource("Levels/" + n);
        if (text is null) return;
        int position = 0, lineNumber = 0;
        while (LevelText.NextLine(text, ref position, ref lineNumber, out string line))
        {
            string problem;
            if (line.StartsWith("MODE", StringComparison.Ordinal))
            {
                if (LevelText.Number(LevelText.Value(line, "MODE"), out int v, out problem))
                {
                    tar = (Target)v;
                    continue;
                }
            }
            else if (line.StartsWith("LIMIT", StringComparison.Ordinal))
            {
                var fields = LevelText.SlashList(line, "LIMIT");
                if (LevelText.Field(fields, 0, 1, "LIMIT", out int v, out problem))
                {
                    limitType = (LIMIT)v;
                    continue;
                }
            }
            else continue;
            Debug.LogError($"Level {n}, line {lineNumber}: {problem}: {LevelText.Quote(line)}");
            return;
        }
    }
}
