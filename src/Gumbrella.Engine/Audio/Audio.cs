using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>
/// A sound in memory: mono samples in -1..1 at a sample rate, kept as floats or as 16-bit
/// samples (<see cref="FromPcm16"/>, half the memory: the sound card gets 16 bits in any case).
/// </summary>
public sealed class AudioClip
{
    /// <summary>The 16-bit scale: a sample of 1 is stored as this.</summary>
    public const float Pcm16Scale = short.MaxValue;

    readonly float[]? floats;
    readonly short[]? pcm;

    public AudioClip(string name, float[] samples, int sampleRate = AudioMixer.SampleRate)
    {
        this.name = name;
        floats = samples;
        frequency = sampleRate;
    }

    AudioClip(string name, short[] pcm, int sampleRate)
    {
        this.name = name;
        this.pcm = pcm;
        frequency = sampleRate;
    }

    /// <summary>A clip of these samples rounded to 16 bits (each to the nearest step of 1/32767, clamped to -1..1).</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<float> samples, int sampleRate = AudioMixer.SampleRate)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return new AudioClip(name, pcm, sampleRate);
    }

    /// <summary>A sample rounded to the nearest 16-bit step, clamped to -1..1.</summary>
    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * Pcm16Scale);

    public string name { get; }
    public int frequency { get; }
    public int SampleCount => floats?.Length ?? pcm!.Length;
    public float length => (float)SampleCount / frequency;
    public bool IsPcm16 => pcm is not null;

    /// <summary>The samples as floats: the clip's own array, or for a 16-bit clip a new one each call (for tools and tests).</summary>
    public float[] Samples
    {
        get
        {
            if (floats is not null) return floats;
            var widened = new float[pcm!.Length];
            for (int i = 0; i < widened.Length; i++) widened[i] = pcm[i] / Pcm16Scale;
            return widened;
        }
    }

    internal float[]? Floats => floats;
    internal short[]? Pcm => pcm;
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
        // In place: a voice is moved only when one before it has ended.
        int kept = 0;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(voices);
        for (int i = 0; i < all.Length; i++)
        {
            ref var v = ref all[i];
            v.Position += seconds * v.Clip.frequency;
            int count = v.Clip.SampleCount;
            if (v.Position >= count)
            {
                if (!v.Loop) continue;
                // An empty clip (a silent library's) loops in place.
                v.Position = count == 0 ? 0 : v.Position % count;
            }
            if (kept != i) all[kept] = v;
            kept++;
        }
        if (kept < voices.Count) voices.RemoveRange(kept, voices.Count - kept);
    }

    /// <summary>
    /// Adds a voice's samples from <paramref name="pos"/> on; true when a clip that does not loop
    /// has ended. Float and 16-bit clips alike (for a 16-bit clip <paramref name="gain"/> takes in
    /// the 16-bit scale); the compiler makes one loop for each.
    /// </summary>
    static bool AddVoice<T>(Span<float> stereo, T[] samples, float gain, bool loop, double step, ref double pos)
        where T : unmanaged, INumberBase<T>
    {
        if (samples.Length == 0) return !loop;
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            int idx = (int)pos;
            if (idx >= samples.Length)
            {
                if (!loop) return true;
                pos -= samples.Length;
                idx = (int)pos;
            }
            float s = float.CreateTruncating(samples[idx]) * gain;
            stereo[2 * f] += s;
            stereo[2 * f + 1] += s;
            pos += step;
        }
        return false;
    }

    /// <summary>Fills an interleaved stereo buffer at <see cref="SampleRate"/> and advances every voice.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var src = v.Source;
            float vol = src.IsDestroyed || src.mute ? 0 : src.volume * v.VolumeScale * MasterVolume;
            double step = (double)v.Clip.frequency / SampleRate;
            double pos = v.Position;
            bool ended = v.Clip.Pcm is { } pcm
                ? AddVoice(stereo, pcm, vol / AudioClip.Pcm16Scale, v.Loop, step, ref pos)
                : AddVoice(stereo, v.Clip.Floats!, vol, v.Loop, step, ref pos);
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
