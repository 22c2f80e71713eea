namespace Gumbrella;

// Stand-in for the no-move rebuild until its branch is merged.
public partial class LevelManager
{
    public void NoMatches() { }
}
