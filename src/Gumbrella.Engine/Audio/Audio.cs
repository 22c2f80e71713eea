namespace Gumbrella.Engine;

/// <summary>A sound in memory: mono samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = AudioMixer.SampleRate)
    {
        this.name = name;
        Samples = samples;
        frequency = sampleRate;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int frequency { get; }
    public float length => (float)Samples.Length / frequency;
}

/// <summary>Plays clips: one clip (looping or not) with <see cref="Play"/>, any number of overlapping ones with <see cref="PlayOneShot"/>.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    /// <summary>0 silences the source; clips still start and run silently.</summary>
    public float volume { get; set; } = 1f;
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }

    public bool isPlaying => World.Audio.IsPlaying(this);
    /// <summary>Seconds into the main clip.</summary>
    public float time => World.Audio.MainPosition(this);

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (clip is null) return;
        World.Audio.StartMain(this, clip);
    }

    public void Stop() => World.Audio.StopMain(this);

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        World.Audio.StartOneShot(this, oneShot, volumeScale);
    }

    protected override void OnDisable() => World.Audio.StopAll(this);
}

/// <summary>
/// Mixes every playing clip into stereo samples for the host's audio output. Without an output
/// (headless, or no audio device) clips still advance with real time, so "is playing" holds.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    struct Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public double Position;
        public float VolumeScale;
        public bool Main;
        public bool Loop;
    }

    readonly List<Voice> voices = new();

    /// <summary>Set by a host that pulls samples with <see cref="Mix"/>; while false, voices advance by the frame's time.</summary>
    public bool HasOutput { get; set; }
    public float MasterVolume { get; set; } = 1f;
    public int VoiceCount => voices.Count;
    /// <summary>Raised for every clip a source starts, so tests and tools can hear what the game plays.</summary>
    public event Action<AudioSource, AudioClip>? ClipStarted;

    internal void StartMain(AudioSource s, AudioClip clip)
    {
        StopMain(s);
        voices.Add(new Voice { Source = s, Clip = clip, Main = true, Loop = s.loop, VolumeScale = 1 });
        ClipStarted?.Invoke(s, clip);
    }

    internal void StopMain(AudioSource s) => voices.RemoveAll(v => v.Main && v.Source == s);

    internal void StopAll(AudioSource s) => voices.RemoveAll(v => v.Source == s);

    internal void StartOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        // A burst of identical effects in one frame would only add up to noise, so the oldest
        // effect makes room; a looping or main clip (the music) is never the one cut.
        const int MaxOneShots = 48;
        int oneShots = 0, oldest = -1;
        for (int i = 0; i < voices.Count; i++)
        {
            if (voices[i].Main) continue;
            if (oldest < 0) oldest = i;
            oneShots++;
        }
        if (oneShots >= MaxOneShots) voices.RemoveAt(oldest);
        voices.Add(new Voice { Source = s, Clip = clip, VolumeScale = volumeScale });
        ClipStarted?.Invoke(s, clip);
    }

    internal bool IsPlaying(AudioSource s)
    {
        foreach (var v in voices) if (v.Main && v.Source == s) return true;
        return false;
    }

    internal float MainPosition(AudioSource s)
    {
        foreach (var v in voices) if (v.Main && v.Source == s) return (float)(v.Position / v.Clip.frequency);
        return 0;
    }

    internal void Advance(float seconds)
    {
        if (HasOutput || voices.Count == 0) return;
        // Ended voices are squeezed out in one pass, keeping the order of the rest.
        int kept = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            v.Position += seconds * v.Clip.frequency;
            if (v.Position >= v.Clip.Samples.Length)
            {
                if (!v.Loop) continue;
                // An empty clip (a silent library's) loops in place.
                v.Position = v.Clip.Samples.Length == 0 ? 0 : v.Position % v.Clip.Samples.Length;
            }
            voices[kept++] = v;
        }
        if (kept < voices.Count) voices.RemoveRange(kept, voices.Count - kept);
    }

    /// <summary>Fills an interleaved stereo buffer at <see cref="SampleRate"/> and advances every voice.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var src = v.Source;
            float vol = src.IsDestroyed || src.mute ? 0 : src.volume * v.VolumeScale * MasterVolume;
            var samples = v.Clip.Samples;
            double step = (double)v.Clip.frequency / SampleRate;
            double pos = v.Position;
            bool ended = samples.Length == 0 && !v.Loop;
            for (int f = 0; f < frames && samples.Length > 0; f++)
            {
                int idx = (int)pos;
                if (idx >= samples.Length)
                {
                    if (!v.Loop) { ended = true; break; }
                    pos -= samples.Length;
                    idx = (int)pos;
                }
                float s = samples[idx] * vol;
                stereo[2 * f] += s;
                stereo[2 * f + 1] += s;
                pos += step;
            }
            if (ended || src.IsDestroyed) { voices.RemoveAt(i); continue; }
            v.Position = pos;
            voices[i] = v;
        }
        for (int i = 0; i < stereo.Length; i++)
        {
            // Soft clip keeps many overlapping effects from cracking.
            float x = stereo[i];
            stereo[i] = x / (1 + MathF.Abs(x) * 0.25f);
        }
    }
}
