/*
 * Stores a surface's colour, flags and string-keyed textures, colours and floats. "_Color" is
 * routed to the color field, while "_MainTex" is an ordinary key in textures. Reading an unset
 * name gives null, white or 0 instead of throwing.
 */
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Colour and named textures and colours ("_MainTex", "_GradeTex", "_Color").</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    /// <summary>Lit by the scene light (false: flat unlit colour).</summary>
    public bool lit = true;
    public bool transparent;
    public Color emission = Color.black;
    public readonly Dictionary<string, Texture> textures = new();
    public readonly Dictionary<string, Color> colors = new();
    public readonly Dictionary<string, float> floats = new();

    public Material(string name = "Material", Color? c = null) { this.name = name; if (c.HasValue) color = c.Value; }
    /// <summary>
    /// Entries are copied into this material's own tables, so later Set calls leave src alone, but
    /// the Texture objects are shared. StaticBatcher relies on this to whiten its copy without
    /// recolouring the template.
    /// </summary>
    public Material(Material src)
    {
        name = src.name; color = src.color; lit = src.lit; transparent = src.transparent; emission = src.emission;
        foreach (var kv in src.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in src.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in src.floats) floats[kv.Key] = kv.Value;
    }

    public Texture mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Texture GetTexture(string n) => textures.TryGetValue(n, out var t) ? t : null;
    /// <summary>
    /// Null removes the key, so HasProperty stops finding it here.
    /// </summary>
    public void SetTexture(string n, Texture t) { if (t == null) textures.Remove(n); else textures[n] = t; }
    public bool HasProperty(string n) => n == "_Color" || textures.ContainsKey(n) || colors.ContainsKey(n) || floats.ContainsKey(n);
    public Color GetColor(string n) => n == "_Color" ? color : colors.TryGetValue(n, out var c) ? c : Color.white;
    public void SetColor(string n, Color c) { if (n == "_Color") color = c; else colors[n] = c; }
    /// <summary>
    /// An unset name and a stored 0 read the same; floats.ContainsKey tells them apart.
    /// </summary>
    public float GetFloat(string n) => floats.TryGetValue(n, out var f) ? f : 0f;
    public void SetFloat(string n, float f) => floats[n] = f;
}
