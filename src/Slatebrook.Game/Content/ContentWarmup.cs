using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>
/// Builds the game's content caches while the boot's loading screen shows, one asset a frame, so that the
/// first teacher selection, home and class are built from caches instead of making their meshes and textures
/// (characters, props, stamps, flags) in their first frame.
/// </summary>
public sealed class ContentWarmup : SceneComponent
{
    /// <summary>Frames the boot waits before warming, so its own first frames stay light.</summary>
    public int delayFrames = 10;
    const int FlagsPerFrame = 8;

    static readonly Func<object>[] Steps =
    {
        () => GameContent.Wearables,
        () => GameContent.Students,
        () => GameContent.TeacherSkins,
        () => GameContent.TeacherSkinStore,
        () => GameContent.ClassroomItems,
        () => GameContent.School,
        () => GameContent.APlusGrading,
        () => GameContent.FGrading,
    };

    protected override void Start()
    {
        // Compiling the scene builders' code ahead, off the main thread, keeps the JIT out of a scene's first frame.
        Task.Run(() => { PrepareAll(typeof(GameContent).Assembly); PrepareAll(typeof(SceneComponent).Assembly); });
        StartCoroutine(Warm());
    }

    static void PrepareAll(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
            }
            foreach (var c in t.GetConstructors(all))
            {
                if (c.IsStatic) continue; // running a type initialiser early could change what the game sees
                try { RuntimeHelpers.PrepareMethod(c.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
            }
        }
    }

    IEnumerator Warm()
    {
        for (int i = 0; i < delayFrames; i++) yield return null;
        foreach (var step in Steps)
        {
            step();
            yield return null;
        }
        // The country picker paints every flag the first time home lays it out.
        var codes = Flags.Codes;
        for (int i = 0; i < codes.Count; i++)
        {
            Flags.Texture(codes[i]);
            if (i % FlagsPerFrame == FlagsPerFrame - 1) yield return null;
        }
    }
}
