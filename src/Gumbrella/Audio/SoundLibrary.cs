using System.Diagnostics;

namespace Gumbrella.Audio;

/// <summary>
/// Every sound of the game, synthesized once per process on first use (from any thread; later
/// callers wait for the first). Effects and both music tracks are made in parallel.
/// </summary>
public sealed class SoundLibrary
{
    public const string MapTrackName = "music_map";
    public const string LevelTrackName = "music_level";

    static readonly Lazy<SoundLibrary> shared = new(() => AppContext.TryGetSwitch(SilentSwitch, out bool silent) && silent ? Silent() : Build(),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The process-wide switch of a process that plays no sound at all (the lab's games, headless):
    /// set before the first sound is asked for, every clip of the library is empty, made at once
    /// instead of synthesized. The game asks for and plays the same clips; nothing reads their length.
    /// </summary>
    public const string SilentSwitch = "Gumbrella.Audio.Silent";

    readonly Dictionary<string, AudioClip> effects;

    SoundLibrary(Dictionary<string, AudioClip> effects, AudioClip[] tracks, TimeSpan buildTime)
    {
        this.effects = effects;
        Tracks = tracks;
        BuildTime = buildTime;
    }

    public static SoundLibrary Shared => shared.Value;

    /// <summary>Starts building in the background, so the first player to ask rarely waits.</summary>
    public static Task WarmUp() => Task.Run(() => shared.Value);

    /// <summary>The music: entry 0 plays on the map, entry 1 in the levels.</summary>
    public IReadOnlyList<AudioClip> Tracks { get; }

    public TimeSpan BuildTime { get; }

    public IReadOnlyDictionary<string, AudioClip> Effects => effects;

    public AudioClip Effect(string name) =>
        effects.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"no sound effect named '{name}'");

    /// <summary>The entries of a list effect ("swish" gives swish_0, swish_1, ...) in order, as a fresh array.</summary>
    public AudioClip[] List(string name)
    {
        var found = new List<AudioClip>();
        while (effects.TryGetValue($"{name}_{found.Count}", out var clip)) found.Add(clip);
        if (found.Count == 0) throw new KeyNotFoundException($"no sound effect list named '{name}'");
        return found.ToArray();
    }

    /// <summary>A library of every clip by name, each without a sample.</summary>
    public static SoundLibrary Silent()
    {
        var byName = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var recipe in SoundEffects.All) byName.Add(recipe.Name, new AudioClip(recipe.Name, []));
        return new SoundLibrary(byName, [new AudioClip(MapTrackName, []), new AudioClip(LevelTrackName, [])], TimeSpan.Zero);
    }

    /// <summary>Makes a new library (the shared one is built by this too); exposed to measure it.</summary>
    public static SoundLibrary Build()
    {
        var watch = Stopwatch.StartNew();
        var recipes = SoundEffects.All;
        var effectClips = new AudioClip[recipes.Count];
        // Every clip is kept in 16 bits, as the sound card gets it: half the memory of floats, and a
        // rounding (at most half a step of 1/32767, 96 dB below full scale) far under hearing.
        Parallel.For(0, recipes.Count, j => effectClips[j] = AudioClip.FromPcm16(recipes[j].Name, recipes[j].Render()));
        // Scratch buffers to draw notes in, shared by both tracks and let go with the build. Kept
        // per thread (a thread-local, or a ConcurrentBag, which keeps a list per thread) they stayed
        // in memory past the build, 1.4 MB for every thread of the pool.
        var scratch = new Stack<float[]>();
        // The effects' drawing leaves its garbage too: the first part's notes come after a collection.
        long drawnBytes = CollectAfterBytes + 1;
        void Draw(Sound[] sounds)
        {
            // The build allocates some 90 MB in a fraction of a second, most of it large arrays,
            // and the collector's budgets are larger than that: without a collection here the
            // notes of the parts mixed before (a track's are mixed part by part, each let go after
            // its part) would all stay in memory, and drawing every note of both tracks first held
            // 37 MB of them beside a track's mix buffers, most of start-up's peak of memory.
            if (drawnBytes > CollectAfterBytes)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
                drawnBytes = 0;
            }
            Parallel.For(0, sounds.Length, Drawing, j =>
            {
                float[]? buffer;
                lock (scratch) scratch.TryPop(out buffer);
                buffer ??= Sound.NewScratch();
                sounds[j].Render(buffer);
                lock (scratch) scratch.Push(buffer);
            });
            foreach (var sound in sounds) drawnBytes += sound.Samples.Length * sizeof(float);
        }
        // One track after the other: each mix is spread over the cores already.
        var tracks = new[]
        {
            AudioClip.FromPcm16(MapTrackName, MusicTracks.Map().Mix(Draw)),
            AudioClip.FromPcm16(LevelTrackName, MusicTracks.Level().Mix(Draw)),
        };
        var byName = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in effectClips) byName.Add(clip.name, clip);
        return new SoundLibrary(byName, tracks, watch.Elapsed);
    }

    /// <summary>
    /// Notes drawn at once: each drawing takes a scratch buffer as long as the longest note (1.4 MB),
    /// so on a machine of many cores the buffers outweighed the notes; four keep the build short.
    /// </summary>
    static readonly ParallelOptions Drawing = new() { MaxDegreeOfParallelism = 4 };

    /// <summary>Notes drawn since the last collection past which the build collects before drawing more.</summary>
    const long CollectAfterBytes = 2 << 20;
}
