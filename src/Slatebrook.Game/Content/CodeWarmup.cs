using System.Reflection;
using System.Runtime.CompilerServices;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Content;

/// <summary>
/// Compiles the game's own code ahead, on a pool thread, from the start of the process: a scene's first frame then
/// runs compiled code instead of waiting for the JIT. The record's JSON and its envelope are exercised once too, so
/// their serialiser set-up is not paid on the frame that first loads or writes the record.
/// </summary>
public static class CodeWarmup
{
    static Task running;
    static readonly object gate = new();

    /// <summary>Starts once per process; later calls return the same task.</summary>
    public static Task Start()
    {
        lock (gate) return running ??= Task.Run(Run);
    }

    static void Run()
    {
        // The record first: boot reads it within a second or two of the first frame.
        try { Json(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("Code warm-up of the record's JSON failed: " + e.Message); }
        try { Maths(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("Code warm-up of the maths failed: " + e.Message); }
        // In the order a boot meets them: the engine, the window's drawing, then the game and its wire records.
        var assemblies = new[] { "Slatebrook.Engine", "Slatebrook.Rendering", "Slatebrook.Game", "Slatebrook.Protocol" }.Select(Loaded).Where(a => a != null).ToArray();
        var prepared = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            PrepareAll(assembly);
            // Library collections over the assembly's own structs (a list of glyphs, of colours) have code of their own.
            foreach (var g in ValueInstantiations(assembly))
                if (prepared.Add(g)) PrepareInstantiation(g);
        }
        // What the engine reads about each component type when the first one is made or copied.
        foreach (var assembly in assemblies)
            foreach (var t in TypesOf(assembly))
                if (typeof(SceneComponent).IsAssignableFrom(t)) SceneComponent.PrepareType(t);
    }

    /// <summary>Closed generic types with a struct among their arguments, as fields, signatures and locals of these assemblies use them.</summary>
    static HashSet<Type> ValueInstantiations(Assembly assembly)
    {
        var found = new HashSet<Type>();
        void Add(Type t)
        {
            while (t != null && (t.IsArray || t.IsByRef || t.IsPointer)) t = t.GetElementType();
            if (t == null || !t.IsGenericType || t.ContainsGenericParameters || !found.Add(t)) return;
            foreach (var a in t.GetGenericArguments()) Add(a);
        }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in TypesOf(assembly))
            {
                if (t.ContainsGenericParameters) continue;
                try
                {
                    foreach (var f in t.GetFields(all)) Add(f.FieldType);
                    foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                    {
                        if (m.ContainsGenericParameters) continue;
                        if (m is MethodInfo mi) Add(mi.ReturnType);
                        foreach (var p in m.GetParameters()) Add(p.ParameterType);
                        var body = m.GetMethodBody();
                        if (body != null) foreach (var l in body.LocalVariables) Add(l.LocalType);
                    }
                }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException or NotSupportedException) { }
            }
        found.RemoveWhere(g => !g.GetGenericArguments().Any(a => a.IsValueType));
        return found;
    }

    static void PrepareInstantiation(Type g)
    {
        var args = g.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        try
        {
            foreach (var m in g.GetMethods(all).Cast<MethodBase>().Concat(g.GetConstructors(all)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle, args); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException) { }
            }
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException) { }
    }

    // The library's vector maths behind rotations compiles on first use (it is generic over the vector width).
    internal static void Maths()
    {
        // Small and large angles take different paths through the library, and each path compiles on first use.
        var q = Rotations.LookRotation(new System.Numerics.Vector3(1, 0, 1), System.Numerics.Vector3.UnitY);
        foreach (float a in new[] { 0f, 10f, 45f, 90f, 180f, 270f, 359f, 720f, 10000f, -45f, -500f, 1e6f })
            q *= Rotations.Euler(a, a * 0.5f, -a) * Rotations.AngleAxis(a, System.Numerics.Vector3.UnitY);
        var e = Rotations.ToEuler(q);
        var (s, c) = MathF.SinCos(e.X);
        // The near plane must stay positive whatever the angles came to, or the projection throws.
        _ = System.Numerics.Matrix4x4.CreateFromQuaternion(q) * System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(1, s + 2, MathF.Abs(c) + 0.1f, 100);
    }

    static Assembly Loaded(string name)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetName().Name == name) return a;
        try { return Assembly.Load(name); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    internal static void Json()
    {
        var data = new Data();
        data.SetInt("Apple", 1); data.SetFloat("Progress", 0.5f); data.SetString("Teacher", "sk0d");
        var player = new Player { userId = "Warmup", name = "Warmup", country = "us", data = data.ToJson() };
        var sealedText = new EncryptedGameData(WireJson.Write(player)).data;
        var back = WireJson.Read<Player>(EncryptedGameData.DecryptGameData(sealedText));
        Data.FromJson(back.data);
        WireJson.Write(new EncryptedGameData("{}"));
        WireJson.Read<Setting>(WireJson.Write(new Setting()));
        WireJson.Read<Rank>(WireJson.Write(new Rank()));
    }

    static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray(); }
    }

    static void PrepareAll(Assembly assembly)
    {
        var types = TypesOf(assembly);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                Prepare(m);
            }
            // Type initialisers are compiled, not run: running one early could change what the game sees.
            foreach (var c in t.GetConstructors(all)) Prepare(c);
            if (t.TypeInitializer != null) Prepare(t.TypeInitializer);
        }
    }

    static void Prepare(MethodBase m)
    {
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException) { }
    }
}
