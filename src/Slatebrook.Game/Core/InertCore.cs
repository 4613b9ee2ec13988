using Slatebrook.Engine;

namespace Slatebrook.Game.Core;

/// <summary>An older persistence layer; kept so that nothing breaks, every operation does nothing.</summary>
public static class DataBaseManager
{
    public static void Initialize() { }
    public static void SaveClassDecorationsMask(int[] mask) { }
    public static int[] GetClassDecorationsMask() => null;
    public static void SaveRandomWeekInfo() { }
    public static bool PlayedBefore() => false;
    public static void SetJumpToGameplay(bool value) { }
    public static bool JumpToGameplay() => false;
    public static void SaveProgressionInfo() { }
    public static void SetCurrentEXP(int exp) { }
    public static int GetCurrentExp() => 0;
    public static void AddToTargetEXP(int exp) { }
    public static int GetThenClearTargetEXP() => 0;
    public static void SetCurrentGrade(int grade) { }
    public static int GetCurrentGrade() => 0;
    public static void SetCurretnStreak(int streak) { }
    public static int GetCurrentStreak() => 0;
    public static void SaveTestOptionIndexVector(int[] indices) { }
    public static void SetAdsVariables() { }
    public static void SaveIndexVector(int[] indices) { }
}

/// <summary>Scene component whose creation step does nothing.</summary>
public class DatabaseStarter : SceneComponent
{
    protected override void Awake() { }
}

/// <summary>Scene component with editor fields; its first-frame step and <see cref="SetKeyValue"/> do nothing.</summary>
public class DeactivateOnPrefsKey : SceneComponent
{
    public string key;
    public int keyValueForObjectsActive;
    public SceneObject[] objects;

    protected override void Start() { }
    public void SetKeyValue(int value) { }
}
