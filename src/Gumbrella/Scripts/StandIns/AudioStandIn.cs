/*
 * Plays sound effects and music through an AudioSource on the component's own object, adding one
 * when it is missing. Each player publishes itself in a static Instance during Awake, so Instance
 * is null until then and callers must allow for that. Effects are one-shots that can overlap,
 * while music takes over the source's clip and loops.
 */
namespace Gumbrella;

// Stand-ins of the two players until the audio branch is merged: silent clips under their names.
public sealed class SoundBase : Component
{
    public static SoundBase? Instance;
    public AudioClip? click, alert, timeOut, getStarIngr, FlowerWaterEndedSound, cash, noMatch, SpineSound, ChoiceEndedSound;
    public AudioClip?[] swish = Clips("swish", 2);
    public AudioClip?[] star = Clips("star", 3);
    public AudioClip?[] gameOver = Clips("gameOver", 2);
    public AudioClip?[] complete = Clips("complete", 2);
    AudioSource? source;

    protected override void Awake()
    {
        Instance = this;
        source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        click = Silent("click"); alert = Silent("alert"); timeOut = Silent("timeOut");
        getStarIngr = Silent("getStarIngr"); FlowerWaterEndedSound = Silent("FlowerWaterEndedSound");
        cash = Silent("cash"); noMatch = Silent("noMatch");
        SpineSound = Silent("SpineSound"); ChoiceEndedSound = Silent("ChoiceEndedSound");
    }

    public void PlaySound(AudioClip? clip) => source?.PlayOneShot(clip);

    /// <summary>
    /// The new sample array is all zeros, so playback runs as usual but nothing is heard.
    /// </summary>
    static AudioClip Silent(string name) => new(name, new float[441]);

    /// <summary>
    /// Names are numbered from zero: Clips("swish", 2) gives swish0 and swish1.
    /// </summary>
    static AudioClip?[] Clips(string name, int n)
    {
        var a = new AudioClip?[n];
        for (int i = 0; i < n; i++) a[i] = Silent(name + i);
        return a;
    }
}

public sealed class MusicBase : Component
{
    public static MusicBase? Instance;
    public AudioClip?[] music = { new("map", new float[4410]), new("level", new float[4410]) };

    protected override void Awake() => Instance = this;

    /// <summary>
    /// The index must be 0 (map) or 1 (level).
    /// </summary>
    public void PlayTrack(int index)
    {
        var source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.Stop();
        source.loop = true;
        source.clip = music[index];
        source.Play();
    }
}
