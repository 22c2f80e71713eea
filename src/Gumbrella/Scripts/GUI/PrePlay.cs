namespace Gumbrella;

/// <summary>The goal banner shown while a level is prepared.</summary>
public sealed class PrePlay : Component
{
    public GameObject? ingrObject;
    public GameObject? blocksObject;
    public GameObject? scoreTargetObject;

    protected override void OnEnable()
    {
        var lm = LevelManager.THIS;
        if (lm is null) return;
        GoalPanel.Layout(lm, ingrObject, blocksObject, scoreTargetObject, -74.37f, 50.1f);
    }
}
