using System.Diagnostics;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Inert;

namespace Slatebrook.Game.Platform.Device;

/// <summary>The predefined haptic patterns the game plays.</summary>
public enum HapticTypes { LightImpact, Failure, Success }

public interface IHaptics
{
    void Play(HapticTypes type);
}

/// <summary>Opens a store page of the device's app store.</summary>
public interface IAppStore
{
    void Open(string address);
}

/// <summary>The device services in use; tests put recording ones in.</summary>
public static class DeviceServices
{
    public static IHaptics haptics = new LoggedHaptics();
    public static IAppStore appStore = new SystemOpenerAppStore();

    static DeviceServices() => World.Resetting += Reset;

    public static void Reset()
    {
        haptics = new LoggedHaptics();
        appStore = new SystemOpenerAppStore();
    }
}

/// <summary>No motor here: the pattern is logged and the view gives a short shake.</summary>
public sealed class LoggedHaptics : IHaptics
{
    public const float SHAKE_TIME = 0.18f;

    public void Play(HapticTypes type)
    {
        if (Log.enabled) Log.Info("Haptic: " + type);
        var cam = Camera.main;
        if (cam == null) return;
        var t = cam.transform;
        // An earlier shake ends where it started; a camera on its way somewhere is not shaken off its path.
        TweenEngine.Complete(ShakeId);
        if (TweenEngine.IsTweening(t)) return;
        float strength = type == HapticTypes.LightImpact ? 0.04f : 0.09f;
        t.DOShakePosition(SHAKE_TIME, new Vector3(strength, strength, 0), 18).SetId(ShakeId);
    }

    static readonly object ShakeId = new();
}

/// <summary>
/// No store here: the address is logged and handed to the desktop's opener when one is installed.
/// The opener is started directly with the address as its one argument, never through a shell.
/// </summary>
public sealed class SystemOpenerAppStore : IAppStore
{
    public static string[] openers = { "xdg-open", "open" };

    public void Open(string address)
    {
        Log.Info("App store: " + address);
        var opener = FindOpener();
        if (opener == null) return;
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Warning("The app store page could not be opened: " + e.Message);
        }
    }

    static string FindOpener()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var name in openers)
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var full = Path.Combine(dir, name);
                if (File.Exists(full)) return full;
            }
        return null;
    }
}
