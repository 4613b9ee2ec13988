using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Game.UI.Screens;

namespace Slatebrook.Game.UI.Pause;

/// <summary>
/// Pauses the scene (Escape, or the pause control) and shows the pause menu: game time stands still and the menu's
/// backdrop takes every touch. Resume goes on where play stopped; Home leaves as the class rules say (a finished class
/// credits its cached reward first); Quit ends the game the orderly way, like closing the window.
/// </summary>
public sealed class PauseController : SceneComponent
{
    public CanvasScreen screen;
    /// <summary>The results' flow, in a class: Home collects its cached reward before leaving.</summary>
    public ResultsFlow results;
    public UIText soundLabel, vibrationLabel;
    bool paused;
    float savedTimeScale = 1;

    public bool Paused => paused;

    protected override void Start() => RefreshToggles();

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (paused) Resume();
        // An ad on screen owns the input (and the time scale) until it ends.
        else if (AdRuntime.Showing == null) Pause();
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0;
        RefreshToggles();
        screen.Open();
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.timeScale = savedTimeScale;
        screen.Close();
    }

    /// <summary>
    /// Leaves for home. A class left before its results changes nothing of the rotation; once the results are booked,
    /// the cached apples fly to the balance first, as Collect does.
    /// </summary>
    public void Home()
    {
        Resume();
        var wallet = WalletManager.Singleton;
        if (results != null && !results.IsDestroyed && wallet != null && wallet.CashedCurrency > 0)
        {
            results.CollectAndGoHome();
            return;
        }
        GameManager.instance?.LoadHomeScene();
    }

    /// <summary>The same quit as closing the window: the host ends its loop and the game writes back and stops.</summary>
    public void Quit() => World.RequestQuit();

    public void ToggleSound()
    {
        PlayerToggles.SoundOn = !PlayerToggles.SoundOn;
        RefreshToggles();
    }

    public void ToggleVibration()
    {
        PlayerToggles.ToggleVibration();
        RefreshToggles();
    }

    void RefreshToggles()
    {
        if (soundLabel != null) soundLabel.text = "Sound: " + (PlayerToggles.SoundOn ? "On" : "Off");
        if (vibrationLabel != null) vibrationLabel.text = "Vibration: " + (PlayerToggles.VibrationOn ? "On" : "Off");
    }

    protected override void OnDestroy()
    {
        // Never leave the next scene frozen.
        if (paused) Time.timeScale = savedTimeScale;
    }
}

/// <summary>The player's sound and vibration switches: the same settings as the home's settings screen.</summary>
public static class PlayerToggles
{
    /// <summary>Per device, on by default; switching mutes or unmutes at once.</summary>
    public static bool SoundOn
    {
        get => GameSounds.SoundOn;
        set => GameSounds.SoundOn = value;
    }

    /// <summary>In the player's record; off until the record is held.</summary>
    public static bool VibrationOn => Online.OnlineController.data != null && Prefs.Vibartion;

    /// <summary>As the vibration toggle does: turning it on gives a light buzz.</summary>
    public static void ToggleVibration()
    {
        if (Online.OnlineController.data == null) return;
        Prefs.Vibartion = !Prefs.Vibartion;
        if (Prefs.Vibartion) Platform.Device.DeviceServices.haptics.Play(Platform.Device.HapticTypes.LightImpact);
    }
}
