using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Inert;

namespace Slatebrook.Game.UI;

public enum GameSound { Button, Stamp, Right, Wrong, Apple, Purchase, LevelDone }

/// <summary>
/// The moments that sound, and the per-device sound setting (on by default). Clips are made once, on first use
/// or at start-up through <see cref="Prepare"/>.
/// </summary>
public static class GameSounds
{
    public const string SOUND_KEY = "Sound";
    /// <summary>Least seconds between two plays of one effect: thirty landing apples make a patter, not a buzz.</summary>
    public const float MIN_GAP = 0.05f;

    static AudioClip[] clips;
    static AudioClip music;
    static readonly float[] lastPlayed = new float[Enum.GetValues<GameSound>().Length];
    static bool hooked;

    static GameSounds()
    {
        Array.Fill(lastPlayed, float.NegativeInfinity);
        World.Resetting += () => Array.Fill(lastPlayed, float.NegativeInfinity);
    }

    /// <summary>The player's sound setting on this device.</summary>
    public static bool SoundOn
    {
        get => DeviceStore.GetInt(SOUND_KEY, 1) == 1;
        set { DeviceStore.SetInt(SOUND_KEY, value ? 1 : 0); Audio.SetMuted(!value); }
    }

    /// <summary>Makes every clip and hooks button presses; safe to call more than once.</summary>
    public static void Prepare()
    {
        clips ??= new[]
        {
            SoundContent.ButtonPress(), SoundContent.Stamp(), SoundContent.Right(), SoundContent.Wrong(),
            SoundContent.Apple(), SoundContent.Purchase(), SoundContent.LevelDone(),
        };
        music ??= SoundContent.HomeMusic();
        if (!hooked) { hooked = true; Button.Clicked += _ => Play(GameSound.Button); }
    }

    public static AudioClip Clip(GameSound s) { Prepare(); return clips[(int)s]; }

    public static void Play(GameSound sound)
    {
        if (!SoundOn) return;
        float now = Time.realtimeSinceStartup;
        int i = (int)sound;
        if (now - lastPlayed[i] < MIN_GAP) return;
        lastPlayed[i] = now;
        if (Audio.muted) Audio.SetMuted(false);
        Audio.PlayOneShot(Clip(sound));
    }

    public static void PlayHomeMusic()
    {
        Prepare();
        Audio.SetMuted(!SoundOn);
        Audio.PlayMusic(music, 0.35f);
    }

    public static void StopMusic() => Audio.StopMusic();
}
