namespace Gumbrella;

/// <summary>Reading a level file into the controller's fields and the grid of cell records.</summary>
public partial class LevelManager
{
    /// <summary>Boards larger than this on a side are refused: they cannot be shown, and a huge size would exhaust memory.</summary>
    public const int MaxBoardSide = 30;
    /// <summary>The piece colours that have pictures.</summary>
    public const int MaxColors = 6;

    public int maxCols = 9;
    public int maxRows = 9;
    public Square?[] squaresArray = new Square?[81];
    /// <summary>The cell records of the level file, index row × maxCols + col; no records exist before the first level is read.</summary>
    public SquareBlocks?[] levelSquaresFile = new SquareBlocks?[81];
    /// <summary>Number of piece colours in play: colours 0 … colorLimit − 1.</summary>
    public int colorLimit;
    public int star1;
    public int star2;
    public int star3;
    /// <summary>Timer bombs placed when play starts, and the count each starts from.</summary>
    public int bombsCollect;
    public int bombTimer;
    /// <summary>How many of each of the (at most two) goal pieces are still to be collected or brought down.</summary>
    public readonly int[] ingrCountTarget = new int[2];
    public readonly CollectItems[] collectItems = new CollectItems[2];
    public readonly Ingredients[] ingrTarget = new Ingredients[2];

    /// <summary>The error line logged by the last load, or null when it read without error.</summary>
    public string? LastLoadError { get; private set; }

    /// <summary>Loads the level chosen on the map ("OpenLevel", 0 meaning level 1). False when the load failed.</summary>
    public bool LoadLevel()
    {
        int level = Prefs.GetInt("OpenLevel");
        if (level == 0) level = 1;
        currentLevel = level;
        return LoadDataFromLocal(currentLevel);
    }

    /// <summary>Loads the embedded level "Levels/n". False when the load failed; the error is logged.</summary>
    public bool LoadDataFromLocal(int currentLevel)
    {
        if (GameBoot.Options.LevelText is { } own && GameBoot.Options.StartLevel == currentLevel)
            return ReadLevelText(own, GameBoot.Options.LevelSource ?? $"Level {currentLevel}");
        string name = "Levels/" + currentLevel;
        // A resource that cannot be read is tried once more before the level is given up.
        string? text = LevelText.ReadResource(name) ?? LevelText.ReadResource(name);
        if (text is null)
        {
            Fail($"Level {currentLevel}: there is no level file {name}");
            return false;
        }
        return ReadLevelText(text, $"Level {currentLevel}");
    }

    /// <summary>Reads a whole level text into the controller. False when it stopped at an error; the error is logged.</summary>
    public bool ProcessGameDataFromString(string mapText) => ReadLevelText(mapText, $"Level {currentLevel}");

    /// <summary>
    /// Reads a level text that does not come from the embedded levels (the level lab's files);
    /// <paramref name="source"/> names it in the error line.
    /// </summary>
    public bool TryLoadLevelText(string mapText, string source, out string? error)
    {
        bool ok = ReadLevelText(mapText ?? "", source);
        error = LastLoadError;
        return ok;
    }

    bool ReadLevelText(string mapText, string source)
    {
        LastLoadError = null;
        bombsCollect = 0;
        bombTimer = 0;
        sizeRead = false;
        if (mapText.Length > LevelText.MaxFileBytes)
        {
            Fail($"{source}: {LevelText.TooLarge}");
            return false;
        }
        int row = 0, position = 0, lineNumber = 0;
        try
        {
            while (LevelText.NextLine(mapText, ref position, ref lineNumber, out string line))
            {
                if (ReadLine(line, ref row, out string problem)) continue;
                Fail($"{source}, line {lineNumber}: {problem}: {LevelText.Quote(line)}");
                return false;
            }
            return true;
        }
        finally
        {
            // The size read last decides the board, stopped by an error or not.
            if (sizeRead) MakeBoardArrays();
        }
    }

    // A SIZE line read whose board arrays are not made yet: they are made once, at the first
    // board row or at the end, so a file of many SIZE lines does not build a board for each.
    bool sizeRead;

    void Fail(string error)
    {
        LastLoadError = error;
        Debug.LogError(error);
    }

    /// <summary>One line of a level file; the first keyword the line begins with decides.</summary>
    bool ReadLine(string line, ref int row, out string problem)
    {
        int v;
        if (line.StartsWith("MODE", StringComparison.Ordinal))
        {
            if (!LevelText.Number(LevelText.Value(line, "MODE"), out v, out problem)) return false;
            target = (Target)v;
            return true;
        }
        if (line.StartsWith("SIZE ", StringComparison.Ordinal))
        {
            var f = LevelText.SlashList(line, "SIZE");
            if (!SizeField(f, 0, "columns", out v, out problem)) return false;
            maxCols = v;
            if (!SizeField(f, 1, "rows", out v, out problem)) return false;
            maxRows = v;
            sizeRead = true;
            return true;
        }
        if (line.StartsWith("LIMIT", StringComparison.Ordinal))
        {
            var f = LevelText.SlashList(line, "LIMIT");
            if (!LevelText.Field(f, 0, 2, "LIMIT", out v, out problem)) return false;
            limitType = (LIMIT)v;
            if (!LevelText.Field(f, 1, 2, "LIMIT", out v, out problem)) return false;
            Limit = v;
            return true;
        }
        if (line.StartsWith("COLOR LIMIT ", StringComparison.Ordinal))
        {
            if (!LevelText.Number(LevelText.Value(line, "COLOR LIMIT"), out v, out problem)) return false;
            // One colour could never be regenerated free of lines, and a seventh has no picture.
            if (v < 2 || v > MaxColors)
            {
                problem = $"the colour count must be 2 to {MaxColors}";
                return false;
            }
            colorLimit = v;
            return true;
        }
        if (line.StartsWith("STARS", StringComparison.Ordinal))
        {
            var f = LevelText.SlashList(line, "STARS");
            if (!LevelText.Field(f, 0, 3, "STARS", out v, out problem)) return false;
            star1 = v;
            if (!LevelText.Field(f, 1, 3, "STARS", out v, out problem)) return false;
            star2 = v;
            if (!LevelText.Field(f, 2, 3, "STARS", out v, out problem)) return false;
            star3 = v;
            return true;
        }
        if (line.StartsWith("BOMTIMER ", StringComparison.Ordinal))
        {
            var f = LevelText.SlashList(line, "BOMTIMER ");
            if (!LevelText.Field(f, 0, 2, "BOMTIMER", out v, out problem)) return false;
            bombsCollect = v;
            if (!LevelText.Field(f, 1, 2, "BOMTIMER", out v, out problem)) return false;
            bombTimer = v;
            return true;
        }
        if (line.StartsWith("COLLECT COUNT ", StringComparison.Ordinal))
        {
            var f = LevelText.SlashList(line, "COLLECT COUNT");
            for (int i = 0; i < f.Length; i++)
            {
                if (!LevelText.Number(f[i], out v, out problem)) return false;
                if (i >= ingrCountTarget.Length)
                {
                    problem = "a level has at most two goal counts";
                    return false;
                }
                ingrCountTarget[i] = v;
            }
            problem = "";
            return true;
        }
        if (line.StartsWith("COLLECT ITEMS ", StringComparison.Ordinal))
        {
            var f = LevelText.SlashList(line, "COLLECT ITEMS");
            for (int i = 0; i < f.Length; i++)
            {
                if (!LevelText.Number(f[i], out v, out problem)) return false;
                // The items are routed by the goal read so far; other goals read them and drop them.
                if (target != Target.COLLECT && target != Target.INGREDIENT) continue;
                if (i >= collectItems.Length)
                {
                    problem = "a level has at most two goal items";
                    return false;
                }
                if (target == Target.COLLECT) collectItems[i] = (CollectItems)v;
                else ingrTarget[i] = (Ingredients)v;
            }
            problem = "";
            return true;
        }
        return ReadGridRow(line, ref row, out problem);
    }

    static bool SizeField(string[] fields, int index, string what, out int value, out string problem)
    {
        if (!LevelText.Field(fields, index, 2, "SIZE", out value, out problem)) return false;
        if (value >= 1 && value <= MaxBoardSide) return true;
        problem = $"the number of {what} must be 1 to {MaxBoardSide}";
        return false;
    }

    void MakeBoardArrays()
    {
        squaresArray = new Square?[maxCols * maxRows];
        levelSquaresFile = new SquareBlocks?[maxRows * maxCols];
        for (int i = 0; i < levelSquaresFile.Length; i++)
            levelSquaresFile[i] = new SquareBlocks { block = SquareTypes.EMPTY, obstacle = SquareTypes.NONE };
    }

    /// <summary>
    /// One board row: a token per cell, its first digit the cell, the rest its obstacle. A row
    /// with more tokens than columns runs on into the next row, which its own line then overwrites.
    /// </summary>
    bool ReadGridRow(string line, ref int row, out string problem)
    {
        if (sizeRead)
        {
            sizeRead = false;
            MakeBoardArrays();
        }
        var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int j = 0; j < tokens.Length; j++)
        {
            if (levelSquaresFile.Length > 0 && levelSquaresFile[0] is null)
            {
                problem = "a board row comes before the SIZE line";
                return false;
            }
            long index = (long)row * maxCols + j;
            if (index >= levelSquaresFile.Length || levelSquaresFile[index] is not { } record)
            {
                problem = $"the board has only {maxRows} rows of {maxCols} cells";
                return false;
            }
            if (!ReadCellToken(tokens[j], record, out problem)) return false;
        }
        row++;
        problem = "";
        return true;
    }

    /// <summary>Reads a grid token into a record: the cell digit, then one obstacle digit or the next two characters as a number.</summary>
    internal static bool ReadCellToken(string token, SquareBlocks record, out string problem)
    {
        char first = token[0];
        if (!char.IsAsciiDigit(first))
        {
            problem = $"the cell {LevelText.Quote(token)} does not start with a digit";
            return false;
        }
        record.block = (SquareTypes)(first - '0');
        if (token.Length == 2)
        {
            if (!char.IsAsciiDigit(token[1]))
            {
                problem = $"the obstacle of the cell {LevelText.Quote(token)} is not a number";
                return false;
            }
            record.obstacle = (SquareTypes)(token[1] - '0');
        }
        else if (token.Length >= 3)
        {
            // Read as a number, so a carriage return after a two-digit obstacle does no harm.
            if (!LevelText.Number(token.Substring(1, 2), out int obstacle, out _))
            {
                problem = $"the obstacle of the cell {LevelText.Quote(token)} is not a number";
                return false;
            }
            record.obstacle = (SquareTypes)obstacle;
        }
        problem = "";
        return true;
    }
}
