using Gumbrella.Audio;

namespace Gumbrella;

/// <summary>
/// The sound-effect player: one audio source that plays clips once, overlapping, and the named
/// clips the rest of the game picks from. Switched off, it plays at volume 0, so a clip started
/// meanwhile is never replayed when sound comes back.
/// </summary>
public class SoundBase : AudioPlayer<SoundBase>
{
    public static SoundBase? Instance => ClassWide.Get<SoundBase>();

    static SoundLibrary Library => SoundLibrary.Shared;

    public AudioClip click = Library.Effect("click");
    /// <summary>0 when a menu opens, 1 when it closes.</summary>
    public AudioClip[] swish = Library.List("swish");
    /// <summary>A falling piece landing; any entry.</summary>
    public AudioClip[] drop = Library.List("drop");
    public AudioClip alert = Library.Effect("alert");
    public AudioClip timeOut = Library.Effect("timeOut");
    /// <summary>Entry i − 1 for star i of the win menu.</summary>
    public AudioClip[] star = Library.List("star");
    /// <summary>0 when the continue offer opens, 1 on the game-over screen.</summary>
    public AudioClip[] gameOver = Library.List("gameOver");
    public AudioClip cash = Library.Effect("cash");
    /// <summary>A plain piece destroyed; any entry.</summary>
    public AudioClip[] destroy = Library.List("destroy");
    public AudioClip boostBomb = Library.Effect("boostBomb");
    public AudioClip boostColorReplace = Library.Effect("boostColorReplace");
    public AudioClip explosion = Library.Effect("explosion");
    public AudioClip getStarIngr = Library.Effect("getStarIngr");
    public AudioClip strippedExplosion = Library.Effect("strippedExplosion");
    /// <summary>0 with the pre-win banner, 1 when the win menu opens.</summary>
    public AudioClip[] complete = Library.List("complete");
    public AudioClip block_destroy = Library.Effect("block_destroy");
    public AudioClip wrongMatch = Library.Effect("wrongMatch");
    public AudioClip noMatch = Library.Effect("noMatch");
    public AudioClip appearStipedColorBomb = Library.Effect("appearStipedColorBomb");
    public AudioClip appearPackage = Library.Effect("appearPackage");
    public AudioClip destroyPackage = Library.Effect("destroyPackage");
    public AudioClip colorBombExpl = Library.Effect("colorBombExpl");
    public AudioClip SpineSound = Library.Effect("SpineSound");
    public AudioClip ChoiceEndedSound = Library.Effect("ChoiceEndedSound");
    public AudioClip FlowerWaterEndedSound = Library.Effect("FlowerWaterEndedSound");

    // Picking among variants has its own fixed-seed source: a sound must never shift the
    // game's random sequence, or a replay would deal a different board.
    Noise picker = new(0x50D5);

    /// <summary>Plays a clip once, over whatever is already playing.</summary>
    public void Play(AudioClip? clip, float volumeScale = 1f) => audioSource.PlayOneShot(clip, volumeScale);

    /// <summary>Plays one entry of a list, chosen at random.</summary>
    public void PlayRandom(IReadOnlyList<AudioClip> clips, float volumeScale = 1f)
    {
        if (clips.Count == 0) return;
        Play(clips[picker.Range(0, clips.Count)], volumeScale);
    }

    /// <summary>The sound switch: volume 1 or 0; clips keep starting either way.</summary>
    public void SetOn(bool on) => audioSource.volume = on ? 1f : 0f;
}
