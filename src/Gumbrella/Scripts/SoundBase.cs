namespace Gumbrella;

/// <summary>
/// The sound-effect player's clips by name, as the board plays them. This is the slim form the
/// board needs until the sound player with its synthesized clips takes its place.
/// </summary>
public class SoundBase : Component
{
    public static SoundBase? Instance { get; private set; }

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

    // Picking among variants never touches the game's random source, so sound cannot change a replay.
    readonly Random picker = new(0x50D5);

    /// <summary>The source that plays every effect.</summary>
    public AudioSource audioSource { get; private set; } = null!;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Plays a clip once, over whatever is already playing.</summary>
    public void Play(AudioClip? clip, float volumeScale = 1f) => audioSource.PlayOneShot(clip, volumeScale);

    /// <summary>Plays one entry of a list, chosen at random.</summary>
    public void PlayRandom(IReadOnlyList<AudioClip> clips, float volumeScale = 1f)
    {
        if (clips.Count == 0) return;
        Play(clips[picker.Next(clips.Count)], volumeScale);
    }
}
