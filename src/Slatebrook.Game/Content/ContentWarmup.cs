using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Scenes.Class;
using Slatebrook.Game.Scenes.Home;
using Slatebrook.Game.Scenes.Results;

namespace Slatebrook.Game.Content;

/// <summary>
/// Builds the game's content caches while the boot's loading screen shows, a few milliseconds of work a frame, so
/// that the first teacher selection, home and class are built from caches instead of making their meshes and pictures
/// (characters, props, papers, the results card, the ranking's medals) in their first frame; their GPU copies are made
/// here too, and the flags of the home's country chooser. All on the main thread: a pool thread busy painting while a
/// collection runs makes the frame wait for it to stop. The game's code is compiled ahead by <see cref="CodeWarmup"/>.
/// </summary>
public sealed class ContentWarmup : SceneComponent
{
    /// <summary>Frames the boot waits before warming, so its own first frames stay light and the code warm-up gets ahead.</summary>
    public int delayFrames = 30;
    /// <summary>Work a frame may spend here before the rest waits for the next frame (a step is never split).</summary>
    public float budgetMs = 4f;

    /// <summary>True once every step has run.</summary>
    public bool Done { get; private set; }

    protected override void Start()
    {
        CodeWarmup.Start();
        StartCoroutine(Warm());
    }

    /// <summary>Bytes the warm-up builds between two collections of the young generations it makes itself.</summary>
    public long collectEveryBytes = 4 << 20;

    IEnumerator Warm()
    {
        for (int i = 0; i < delayFrames; i++) yield return null;
        // The boot's own first frames leave the young generations full: empty them in a frame of their own first.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        yield return null;
        long frameStart = Stopwatch.GetTimestamp();
        long built = GC.GetAllocatedBytesForCurrentThread();
        foreach (var step in Steps())
        {
            if (step == CollectNow)
            {
                // Before large pictures, whose allocation starts a full collection: its first pause then has little to move.
                yield return null;
                GC.Collect(1, GCCollectionMode.Forced, blocking: true);
                built = GC.GetAllocatedBytesForCurrentThread();
                frameStart = Stopwatch.GetTimestamp();
                continue;
            }
            step();
            // What the warm-up builds lives on, so a collection copies all of it: one every few MB, at the start of a
            // frame of its own, keeps each short instead of leaving one long one (20-35 ms here) to land on some frame.
            bool collect = GC.GetAllocatedBytesForCurrentThread() - built >= collectEveryBytes;
            if (collect || Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds >= budgetMs)
            {
                yield return null;
                frameStart = Stopwatch.GetTimestamp();
                if (collect)
                {
                    GC.Collect(1, GCCollectionMode.Forced, blocking: true);
                    built = GC.GetAllocatedBytesForCurrentThread();
                }
            }
        }
        Done = true;
    }

    /// <summary>One cache, picture or GPU copy per step, in the order the scenes after the boot need them.</summary>
    static IEnumerable<Action> Steps()
    {
        // The scenes' layout tables: plain data, so building them early changes nothing the game sees.
        foreach (var t in typeof(ContentWarmup).Assembly.GetTypes())
            if (t.IsAbstract && t.IsSealed && t.Name.EndsWith("Layout", StringComparison.Ordinal) && t.Namespace?.StartsWith("Slatebrook.Game.Scenes", StringComparison.Ordinal) == true)
                yield return () => RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        foreach (var body in CastContent.BodySteps()) yield return body;
        yield return () => _ = GameContent.TeacherSkins;
        yield return () => _ = GameContent.TeacherSkinStore;
        yield return () => _ = GameContent.Wearables;
        yield return () => _ = GameContent.Students;
        // The papers, a page a step; the rotation then holds them.
        yield return CollectNow;
        foreach (var paint in TestPapers.PaintSteps()) yield return paint;
        yield return () => _ = LevelProgressionSettings.Default.classActivities;
        yield return () => _ = GameContent.APlusGrading;
        yield return () => _ = GameContent.FGrading;
        foreach (var paint in ResultsCanvasBuilder.Pictures()) yield return () => paint();
        foreach (var paint in Classroom.Pictures()) yield return () => paint();
        foreach (var compose in PropContent.ClassroomMeshSteps()) yield return compose;
        yield return () => _ = GameContent.ClassroomItems;
        foreach (var compose in SchoolContent.MeshSteps()) yield return compose;
        yield return () => _ = GameContent.School;
        foreach (var paint in HomeIcons.Pictures()) yield return () => paint();
        foreach (var paint in RankingScreens.Pictures()) yield return () => paint();
        yield return () => _ = GlobeContent.GlobeMesh;
        yield return () => _ = GlobeContent.PinMesh;
        yield return () => _ = EggContent.Templates;
        yield return () => _ = VolcanoContent.Models;
        // GPU copies: the shared pictures, then the meshes and pictures of every content template.
        foreach (var t in ArtCache.All.ToArray()) yield return () => Prepare(t);
        foreach (var r in ContentTemplates.Root.sceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            yield return () => Prepare(r.mesh);
            foreach (var m in r.materials)
                if (m != null)
                    foreach (var t in m.textures.Values)
                        yield return () => Prepare(t);
        }
        // Last, as home is the last scene a boot can lead to: every flag, for its country chooser.
        foreach (var code in Flags.Codes) yield return () => Flags.Texture(code);
    }

    static readonly Action CollectNow = () => { };

    static void Prepare(Texture t) { if (t != null) EngineLoop.renderer?.Prepare(t); }

    static void Prepare(Mesh m)
    {
        if (m == null) return;
        EngineLoop.renderer?.Prepare(m);
        if (m.lods != null) foreach (var l in m.lods) EngineLoop.renderer?.Prepare(l.mesh);
    }
}
