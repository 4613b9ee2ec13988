using Slatebrook.Engine;

namespace Slatebrook.Game.Content;

/// <summary>
/// Pictures that every scene of a kind paints alike (the results card's marks and grades, the ranking's medals, the
/// classroom floor): painted once per run, and kept on the GPU across scenes, so a scene's first frame only uses
/// them. Such a picture must not be painted over by its users. A world reset (tests) forgets them.
/// </summary>
public static class ArtCache
{
    static readonly Dictionary<(string key, Color tint), Texture> textures = new();

    static ArtCache() => World.Resetting += textures.Clear;

    public static Texture Texture(string key, Func<Texture> paint) => Texture(key, default, paint);

    /// <summary>The picture painted by <paramref name="paint"/> for this key and tint, painted on the first call.</summary>
    public static Texture Texture(string key, Color tint, Func<Texture> paint)
    {
        if (textures.TryGetValue((key, tint), out var t) && !t.destroyed) return t;
        t = paint();
        t.shared = true;
        textures[(key, tint)] = t;
        return t;
    }

    /// <summary>Every picture painted so far.</summary>
    public static IReadOnlyCollection<Texture> All => textures.Values;
}
