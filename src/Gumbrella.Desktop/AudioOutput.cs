using Microsoft.Xna.Framework.Audio;

namespace Gumbrella.Desktop;

/// <summary>
/// Streams the engine's mixer to the sound card: a few short buffers of 16-bit stereo are kept
/// queued, topped up once a frame. With no audio device the game runs silent.
/// </summary>
sealed class AudioOutput : IDisposable
{
    const int FramesPerBuffer = AudioMixer.SampleRate / 30;
    const int QueuedBuffers = 3;

    readonly World world;
    readonly float[] mix = new float[FramesPerBuffer * 2];
    readonly byte[] pcm = new byte[FramesPerBuffer * 2 * sizeof(short)];
    DynamicSoundEffectInstance? voice;

    AudioOutput(World world, DynamicSoundEffectInstance voice)
    {
        this.world = world;
        this.voice = voice;
    }

    /// <summary>Opens the output, or returns null (logged once) when there is no audio device.</summary>
    public static AudioOutput? TryOpen(World world)
    {
        if (NothingToPlayOn(out var why))
        {
            world.Audio.HasOutput = false;
            world.Log.Info($"no audio device ({why}); the game runs silent");
            return null;
        }
        try
        {
            var voice = new DynamicSoundEffectInstance(AudioMixer.SampleRate, AudioChannels.Stereo);
            var output = new AudioOutput(world, voice);
            world.Audio.HasOutput = true;
            output.Pump();
            voice.Play();
            return output;
        }
        catch (Exception ex)
        {
            // OpenAL reports a missing device in several ways (NoAudioHardwareException, a failed
            // native load, an invalid-operation from the driver): all of them mean "no sound here".
            world.Audio.HasOutput = false;
            var reason = ex is NoAudioHardwareException ? "OpenAL found no output device" : ex.Message;
            world.Log.Info($"no audio device ({reason}); the game runs silent");
            return null;
        }
    }

    /// <summary>Tops the queue up; called once a frame on the game's thread, like the mixer itself.</summary>
    public void Pump()
    {
        var v = voice;
        if (v is null) return;
        try
        {
            while (v.PendingBufferCount < QueuedBuffers)
            {
                world.Audio.Mix(mix);
                ToPcm16(mix, pcm);
                v.SubmitBuffer(pcm);
            }
            // A long stall empties the queue and the driver stops the source.
            if (v.State != SoundState.Playing) v.Play();
        }
        catch (Exception ex)
        {
            world.Audio.HasOutput = false;
            world.Log.Info($"the audio device went away ({ex.Message}); the game runs silent");
            voice = null;
            DisposeQuietly(v);
        }
    }

    /// <summary>
    /// True on a Linux machine with neither a sound card nor a sound server, where opening
    /// OpenAL would only fill the terminal with the sound library's complaints.
    /// </summary>
    static bool NothingToPlayOn(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return false;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(System.IO.Path.Combine(runtime, "pulse", "native")) || File.Exists(System.IO.Path.Combine(runtime, "pipewire-0"))))
            return false;
        why = "no sound card and no sound server";
        return true;
    }

    internal static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            int s = (int)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
    }

    static void DisposeQuietly(DynamicSoundEffectInstance v)
    {
        try { v.Dispose(); }
        catch (Exception) { }
    }

    public void Dispose()
    {
        var v = voice;
        voice = null;
        world.Audio.HasOutput = false;
        if (v is null) return;
        try { v.Stop(); }
        catch (Exception) { }
        DisposeQuietly(v);
    }
}
