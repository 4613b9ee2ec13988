namespace Slatebrook.Engine.Tweening;

/// <summary>Chainable settings and callbacks: <c>t.SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Done)</c>.</summary>
public static class TweenSettingsExtensions
{
    static bool Settable<T>(T t) where T : Tween => t != null && t.active;

    // Timing changes would move a nested tween off the place its sequence gave it.
    static bool TimingSettable<T>(T t, string what) where T : Tween
    {
        if (!Settable(t)) return false;
        if (t.parent != null || t.started)
        {
            Log.Warning($"{what} ignored: the tween has already started or is inside a sequence.");
            return false;
        }
        return true;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (Settable(t)) { t.ease = ease == Ease.Unset ? TweenEngine.defaultEase : ease; t.overshoot = TweenEngine.defaultEaseOvershootOrAmplitude; t.period = TweenEngine.defaultEasePeriod; }
        return t;
    }

    /// <summary>With a Back ease: the overshoot (1.70158 by default); with an Elastic ease: the amplitude.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        if (Settable(t)) { t.SetEase(ease); t.overshoot = overshoot; }
        return t;
    }

    /// <summary>With an Elastic ease: amplitude and period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        if (Settable(t)) { t.SetEase(ease); t.overshoot = amplitude; t.period = period; }
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (TimingSettable(t, nameof(SetDelay))) { t.delay = MathF.Max(0f, delay); t.delayDone = t.delay <= 0f; t.elapsedDelay = 0f; }
        return t;
    }

    /// <summary><paramref name="loops"/> = -1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int loops) where T : Tween
    {
        if (TimingSettable(t, nameof(SetLoops))) t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        return t;
    }

    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        if (TimingSettable(t, nameof(SetLoops))) { t.loops = loops < 0 ? -1 : Math.Max(1, loops); t.loopType = loopType; }
        return t;
    }

    public static T SetAutoKill<T>(this T t) where T : Tween => t.SetAutoKill(true);
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion) where T : Tween
    {
        if (Settable(t)) t.autoKill = autoKillOnCompletion;
        return t;
    }

    /// <summary>True: real time, unaffected by <see cref="Time.timeScale"/>. Ignored inside a sequence (the sequence's clock rules).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        if (Settable(t)) t.independent = isIndependentUpdate;
        return t;
    }

    /// <summary>The end value becomes an offset from the start value.</summary>
    public static T SetRelative<T>(this T t) where T : Tween => t.SetRelative(true);
    public static T SetRelative<T>(this T t, bool isRelative) where T : Tween
    {
        if (Settable(t) && !t.started && !t.isFrom) t.isRelative = isRelative;
        return t;
    }

    /// <summary>The object whose tweens <see cref="TweenEngine.Kill(object, bool)"/> and the like address; a destroyed target kills the tween.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        if (Settable(t)) TweenEngine.SetTarget(t, target);
        return t;
    }

    public static T SetId<T>(this T t, object id) where T : Tween
    {
        if (Settable(t)) TweenEngine.SetId(t, id);
        return t;
    }

    /// <summary>Scales this tween's time.</summary>
    public static T SetTimeScale<T>(this T t, float scale) where T : Tween
    {
        if (Settable(t)) t.timeScale = scale;
        return t;
    }

    /// <summary>Plays from <paramref name="t"/>'s end value to the current value, showing the end value at once.</summary>
    public static T From<T>(this T t) where T : Tweener => t.From(t != null && t.isRelative);

    /// <summary>As <see cref="From{T}(T)"/>; relative: start at current + end value.</summary>
    public static T From<T>(this T t, bool isRelative) where T : Tweener
    {
        if (!Settable(t)) return t;
        if (t.started) { Log.Warning("From ignored: the tween has already started."); return t; }
        t.MakeFrom(isRelative);
        return t;
    }

    public static T Play<T>(this T t) where T : Tween { if (Settable(t)) t.PlayInternal(); return t; }
    public static T Pause<T>(this T t) where T : Tween { if (Settable(t)) t.PauseInternal(); return t; }

    /// <summary>Once, the first time the tween starts (after its delay).</summary>
    public static T OnStart<T>(this T t, Action action) where T : Tween { if (Settable(t)) t.onStart = action; return t; }
    /// <summary>Each time the tween starts playing (after its delay), also after a pause.</summary>
    public static T OnPlay<T>(this T t, Action action) where T : Tween { if (Settable(t)) t.onPlay = action; return t; }
    public static T OnPause<T>(this T t, Action action) where T : Tween { if (Settable(t)) t.onPause = action; return t; }
    /// <summary>Every frame the tween moves.</summary>
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { if (Settable(t)) t.onUpdate = action; return t; }
    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { if (Settable(t)) t.onStepComplete = action; return t; }
    /// <summary>When the last loop ends, or on <see cref="Tween.Complete()"/>.</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { if (Settable(t)) t.onComplete = action; return t; }
    /// <summary>When the tween is killed (also by auto-kill after completing, and when its target is destroyed).</summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween { if (Settable(t)) t.onKill = action; return t; }
    public static T OnRewind<T>(this T t, Action action) where T : Tween { if (Settable(t)) t.onRewind = action; return t; }
}
