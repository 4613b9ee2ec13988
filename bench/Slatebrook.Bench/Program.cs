using System.Reflection;

namespace Slatebrook.Bench;

/// <summary>
/// Runs benchmarks by area: tween, engine, draw, server, or all. Each area is the set of classes in
/// Slatebrook.Bench.{Engine,Rendering,Server} with a public static Run(); found by reflection so areas can be added independently.
/// </summary>
public static class Program
{
    static readonly string[] Areas = { "tween", "engine", "draw", "scenes", "server", "scale", "soak" };

    public static int Main(string[] args)
    {
        // As the game does first thing: the soak and the draw runs measure the heap it ships with.
        Slatebrook.Rendering.NativeHeap.LimitArenas();
        var what = args.Length > 0 ? args[0].ToLowerInvariant() : "all";
        if (what is "-h" or "--help")
        {
            Console.WriteLine("Usage: Slatebrook.Bench [tween|engine|draw|scenes|server|scale|soak|all] [args]   (draw, scenes and soak need a display:\n  xvfb-run -a -s \"-screen 0 1280x2048x24\"; soak --minutes M; scale starts its own PostgreSQL and Redis; all skips soak)");
            return 0;
        }
        var chosen = what == "all" ? Areas.Where(a => a != "soak").ToArray() : Areas.Contains(what) ? new[] { what } : null;
        if (chosen == null) { Console.Error.WriteLine($"unknown benchmark '{what}'; choose one of: {string.Join(", ", Areas)}, all"); return 2; }
        int ran = 0;
        foreach (var area in chosen)
        {
            var runs = Find(area);
            if (runs.Count == 0) { Console.WriteLine($"[{area}] no benchmark yet"); continue; }
            foreach (var m in runs)
            {
                Console.WriteLine($"== {area}: {m.DeclaringType!.Name}");
                // Arguments after the area go to benchmarks that take them (e.g. server --seconds 3).
                m.Invoke(null, m.GetParameters().Length == 0 ? null : new object[] { args.Skip(1).ToArray() });
                ran++;
            }
        }
        return ran > 0 ? 0 : 1;
    }

    static List<MethodInfo> Find(string area)
    {
        var list = new List<MethodInfo>();
        foreach (var t in typeof(Program).Assembly.GetTypes())
        {
            if (t.Namespace == null || !t.IsClass) continue;
            var run = t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                   ?? t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string[]) });
            if (run == null) continue;
            bool match = area switch
            {
                "tween" => t.Namespace == "Slatebrook.Bench.Engine" && t.Name.Contains("Tween"),
                "engine" => t.Namespace == "Slatebrook.Bench.Engine" && !t.Name.Contains("Tween"),
                "draw" => t.Namespace == "Slatebrook.Bench.Rendering",
                "server" => t.Namespace == "Slatebrook.Bench.Server",
                "scenes" => t.Namespace == "Slatebrook.Bench.Scenes",
                "soak" => t.Namespace == "Slatebrook.Bench.Soak",
                "scale" => t.Namespace == "Slatebrook.Bench.Scale",
                _ => false,
            };
            if (match) list.Add(run);
        }
        list.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.Name, b.DeclaringType!.Name));
        return list;
    }
}
