using Gumbrella.Simulation;

namespace Gumbrella.Lab;

/// <summary>Level files named on the command line, read the way the loader reads any untrusted file.</summary>
static class LevelFiles
{
    /// <summary>Reads a level file (at most a megabyte of it); false with a one-line reason when it cannot be read.</summary>
    public static bool TryRead(string path, out LevelFile file, out string problem)
    {
        file = new LevelFile(Path.GetFileName(path), "");
        if (!LevelText.TryReadFile(path, out var text, out var why))
        {
            problem = $"{path}: {why}";
            return false;
        }
        file = new LevelFile(Path.GetFileName(path), text);
        problem = "";
        return true;
    }
}
