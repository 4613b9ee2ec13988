using System.Runtime.InteropServices;
using Raylib_cs;
using Slatebrook.Engine;

namespace Slatebrook.Rendering;

/// <summary>
/// Plays the engine's clips through Raylib's audio. Opening the device runs on a helper thread with a time limit,
/// so a machine without sound (a virtual display, no sound server) costs one log line and never a stall.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public static TimeSpan openTimeout = TimeSpan.FromSeconds(2);

    readonly List<Sound> loaded = new();
    readonly Dictionary<AudioClip, Sound> sounds = new();
    AudioClip musicClip;
    Sound music;
    bool hasMusic, disposed;
    // The device may still be opening on the helper thread when we give up; then it is never touched again.
    static int abandoned;

    RaylibAudio() { }

    /// <summary>A backend on the sound device, or null (silent) when there is none.</summary>
    public static RaylibAudio TryStart()
    {
        if (Volatile.Read(ref abandoned) != 0) return null;
        if (!DeviceLikely())
        {
            Log.Info("No sound: this machine has no sound card or sound server; playing on in silence.");
            return null;
        }
        bool ready = false;
        var open = Task.Run(() =>
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        });
        if (!open.Wait(openTimeout))
        {
            Interlocked.Exchange(ref abandoned, 1);
            Log.Info("No sound: the audio device did not open in time; playing on in silence.");
            return null;
        }
        if (open.IsFaulted || !ready)
        {
            Log.Info("No sound: there is no audio device; playing on in silence.");
            return null;
        }
        var audio = new RaylibAudio();
        EngineLoop.FrameEnded += audio.Pump;
        return audio;
    }

    /// <summary>
    /// On Linux, a sound card or a sound server socket; without either the audio library would only print
    /// pages of errors before failing. Elsewhere the device is simply tried.
    /// </summary>
    static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    Sound Get(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var pcm = new short[clip.samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        sounds[clip] = s;
        loaded.Add(s);
        return s;
    }

    public void Play(AudioClip clip, float volume)
    {
        if (disposed || clip == null) return;
        var s = Get(clip);
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        if (disposed || clip == null) return;
        StopMusic();
        musicClip = clip;
        music = Get(clip);
        hasMusic = true;
        Raylib.SetSoundVolume(music, volume);
        Raylib.PlaySound(music);
    }

    public void StopMusic()
    {
        if (hasMusic && !disposed) Raylib.StopSound(music);
        hasMusic = false;
        musicClip = null;
    }

    /// <summary>Once a frame: the music starts over when it ends.</summary>
    void Pump()
    {
        if (disposed || !hasMusic) return;
        if (!Raylib.IsSoundPlaying(music)) Raylib.PlaySound(music);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EngineLoop.FrameEnded -= Pump;
        foreach (var s in loaded) Raylib.UnloadSound(s);
        loaded.Clear();
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
