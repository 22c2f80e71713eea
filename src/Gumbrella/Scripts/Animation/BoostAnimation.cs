namespace Gumbrella;

/// <summary>
/// The effect of a bomb or colour booster over the tapped piece. Its animation calls
/// <see cref="ShowEffect"/> at the blast and <see cref="OnFinished"/> at its end, where the
/// booster acts on the piece of its cell and the board settles again.
/// </summary>
public sealed class BoostAnimation : Component
{
    /// <summary>The cell of the tapped piece.</summary>
    public Square? square;
    /// <summary>A blast left behind where the booster goes off (the bomb's shock wave), or none.</summary>
    public Prefab? blast;

    /// <summary>A burst in the colour of the cell's piece.</summary>
    public void ShowEffect()
    {
        if (Resources.Load("Prefabs/Effects/Firework") is not { } template) return;
        var go = Instantiate(template, transform.position);
        var particles = go.GetComponent<ParticleSystem>();
        var lm = LevelManager.THIS;
        if (particles is not null)
        {
            var piece = square != null ? square.item : null;
            if (piece != null && lm is not null) particles.startColor = lm.ScoreColor(piece.COLOR);
            particles.Play();
        }
        Destroy(go, 1f);
        // The blast outlives the effect, which goes when the booster has acted.
        if (blast is not null) Destroy(Instantiate(blast, transform.position), 1f);
    }

    public void OnFinished(BoostType type)
    {
        Act(type, square);
        Sounds.Play(SoundBase.Instance?.explosion);
        Destroy(gameObject);
    }

    /// <summary>The booster's own change: the bomb takes the piece, the colour booster recolours a plain one; then the match search.</summary>
    public static void Act(BoostType type, Square? square)
    {
        var piece = square != null ? square.item : null;
        if (type == BoostType.Bomb)
        {
            if (piece != null) piece.DestroyItem(false, "", false, false, 0);
        }
        else if (type == BoostType.Random_color)
        {
            if (piece != null && piece.currentType == ItemsTypes.NONE) piece.GenColor(-1, true);
        }
        LevelManager.THIS?.FindMatchDelayCor();
    }
}
