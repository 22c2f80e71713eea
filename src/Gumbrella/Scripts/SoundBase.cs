namespace Gumbrella;

/// <summary>
/// The sound-effect player's clips by name, as the board plays them. This is the slim form the
/// board needs until the sound player with its synthesized clips takes its place.
/// </summary>
public class SoundBase : Component
{
    public static SoundBase? Instance;

    public AudioClip? click;
    public AudioClip[] swish = Array.Empty<AudioClip>();
    public AudioClip[] drop = Array.Empty<AudioClip>();
    public AudioClip? alert;
    public AudioClip? timeOut;
    public AudioClip[] star = Array.Empty<AudioClip>();
    public AudioClip[] gameOver = Array.Empty<AudioClip>();
    public AudioClip? cash;
    public AudioClip[] destroy = Array.Empty<AudioClip>();
    public AudioClip? boostBomb;
    public AudioClip? boostColorReplace;
    public AudioClip? explosion;
    public AudioClip? getStarIngr;
    public AudioClip? strippedExplosion;
    public AudioClip[] complete = Array.Empty<AudioClip>();
    public AudioClip? block_destroy;
    public AudioClip? wrongMatch;
    public AudioClip? noMatch;
    public AudioClip? appearStipedColorBomb;
    public AudioClip? appearPackage;
    public AudioClip? destroyPackage;
    public AudioClip? colorBombExpl;
    public AudioClip? SpineSound;
    public AudioClip? ChoiceEndedSound;
    public AudioClip? FlowerWaterEndedSound;

    AudioSource? source;

    protected override void Awake()
    {
        Instance = this;
        source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    /// <summary>Plays a clip once, over whatever is playing.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip != null) source?.PlayOneShot(clip);
    }
}
