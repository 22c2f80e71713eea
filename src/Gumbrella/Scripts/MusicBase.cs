using Gumbrella.Audio;

namespace Gumbrella;

/// <summary>
/// The music player on the scene object "Music": one looping track at a time from
/// <see cref="music"/> (0 the map, 1 the levels). Switched off, the track runs on at volume 0.
/// </summary>
public class MusicBase : AudioPlayer<MusicBase>
{
    public static MusicBase? Instance => ClassWide.Get<MusicBase>();

    public const int MapTrack = 0;
    public const int LevelTrack = 1;

    public AudioClip[] music = SoundLibrary.Shared.Tracks.ToArray();

    /// <summary>Starts a track from its beginning and loops it, even when it is the one already playing.</summary>
    public void PlayTrack(int index)
    {
        if ((uint)index >= (uint)music.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the music list holds {music.Length} tracks");
        audioSource.Stop();
        audioSource.loop = true;
        audioSource.clip = music[index];
        audioSource.Play();
    }

    /// <summary>The music switch: volume 1 or 0; the track keeps running either way.</summary>
    public void SetOn(bool on) => audioSource.volume = on ? 1f : 0f;
}
