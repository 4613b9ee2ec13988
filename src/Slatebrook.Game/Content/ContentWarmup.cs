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
/// here too. The flags and the test papers are painted on a pool thread. The game's code is compiled ahead by <see cref="CodeWarmup"/>.
/// </summary>
public sealed class ContentWarmup : SceneComponent
{
    /// <summary>Frames the boot waits before warming, so its own first frames stay light.</summary>
    public int delayFrames = 10;
    /// <summary>Work a frame may spend here before the rest waits for the next frame (a step is never split).</summary>
    public float budgetMs = 4f;

    /// <summary>True once every step has run.</summary>
    public bool Done { get; private set; }

    protected override void Start()
    {
        CodeWarmup.Start();
        StartCoroutine(Warm());
    }

    IEnumerator Warm()
    {
        for (int i = 0; i < delayFrames; i++) yield return null;
        // Plain pictures (no scene objects) are painted off the frame: the papers, and the flags of the home's country chooser.
        var papers = Task.Run(() => _ = TestPapers.Collection);
        _ = Task.Run(PaintFlags);
        long frameStart = Stopwatch.GetTimestamp();
        foreach (var step in Steps())
        {
            // The rotation holds the papers: wait for the pool thread rather than paint them here as well.
            if (step == WithPapers) { while (!papers.IsCompleted) yield return null; frameStart = Stopwatch.GetTimestamp(); }
            step();
            if (Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds >= budgetMs)
            {
                yield return null;
                frameStart = Stopwatch.GetTimestamp();
            }
        }
        Done = true;
    }

    static void PaintFlags()
    {
        try { foreach (var code in Flags.Codes) Flags.Texture(code); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("Painting the flags ahead failed: " + e.Message); }
    }

    /// <summary>One cache, picture or GPU copy per step, in the order the scenes after the boot need them.</summary>
    static IEnumerable<Action> Steps()
    {
        // The scenes' layout tables: plain data, so building them early changes nothing the game sees.
        foreach (var t in typeof(ContentWarmup).Assembly.GetTypes())
            if (t.IsAbstract && t.IsSealed && t.Name.EndsWith("Layout", StringComparison.Ordinal) && t.Namespace?.StartsWith("Slatebrook.Game.Scenes", StringComparison.Ordinal) == true)
                yield return () => RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        yield return () => _ = GameContent.TeacherSkins;
        yield return () => _ = GameContent.TeacherSkinStore;
        yield return () => _ = GameContent.Wearables;
        yield return () => _ = GameContent.Students;
        yield return WithPapers;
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
    }

    static readonly Action WithPapers = () => _ = LevelProgressionSettings.Default.classActivities;

    static void Prepare(Texture t) { if (t != null) EngineLoop.renderer?.Prepare(t); }

    static void Prepare(Mesh m) { if (m != null) EngineLoop.renderer?.Prepare(m); }
}
