namespace Slatebrook.Engine;

/// <summary>A sound as mono samples in -1..1. Clips are made by code; there are no sound files.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    [SharedOnCopy] public object backendHandle;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name; this.samples = samples; this.sampleRate = sampleRate;
    }

    public float Length => sampleRate > 0 ? samples.Length / (float)sampleRate : 0;
}

/// <summary>Plays clips on a sound device. The window backend implements it; with none the game is silent.</summary>
public interface IAudioBackend
{
    void Play(AudioClip clip, float volume);
    /// <summary>Loops <paramref name="clip"/> until <see cref="StopMusic"/> or another music clip.</summary>
    void PlayMusic(AudioClip clip, float volume);
    void StopMusic();
}

/// <summary>The game's way to sound: one-shot effects and one music loop, through whatever backend is installed.</summary>
public static class Audio
{
    public static IAudioBackend backend;
    /// <summary>True while nothing may sound (the player's sound setting).</summary>
    public static bool muted;
    /// <summary>Every clip asked to play while not muted, with or without a device; for checks.</summary>
    public static event Action<AudioClip> Played;

    public static AudioClip music { get; private set; }
    static float musicVolume;

    public static void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (clip == null || muted) return;
        Played?.Invoke(clip);
        backend?.Play(clip, volume);
    }

    public static void PlayMusic(AudioClip clip, float volume = 0.5f)
    {
        if (clip == null || clip == music) return;
        music = clip; musicVolume = volume;
        if (!muted) backend?.PlayMusic(clip, volume);
    }

    public static void StopMusic()
    {
        music = null;
        backend?.StopMusic();
    }

    /// <summary>Mutes or unmutes; the music loop stops and comes back with it.</summary>
    public static void SetMuted(bool value)
    {
        if (muted == value) return;
        muted = value;
        if (muted) backend?.StopMusic();
        else if (music != null) backend?.PlayMusic(music, musicVolume);
    }
}
