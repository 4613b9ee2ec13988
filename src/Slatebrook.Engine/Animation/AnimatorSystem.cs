/*
 * Hands registered animators to one shared MemberSystem, whose callback advances those with
 * autoUpdate set, by scaled or unscaled delta time as each chooses.
 */
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Steps enabled animators once per frame.</summary>
internal static class AnimatorSystem
{
    static readonly MemberSystem<Animator> system = new(32, static a =>
    {
        if (a.autoUpdate) a.Update(a.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    });

    public static void Register(Animator a) => system.Register(a);
    public static void Unregister(Animator a) => system.Unregister(a);
}
