using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Fills <paramref name="pose"/> for cycle time <paramref name="t"/> in [0, 1] of a state.</summary>
public delegate void PoseFunction(Animator animator, float t, ref RigPose pose);

/// <summary>
/// Plays procedural states on a <see cref="CharacterRig"/>, with bool/int/float parameters, triggers, transitions and
/// events at a normalised time. <see cref="normalizedTime"/> counts cycles (1.5 = halfway through the second loop).
/// Stepped once per frame after the late updates with the scaled delta (unless <see cref="autoUpdate"/> is off).
/// Built-in states: "Idle", "Walk", "Happy", "Sad", "Laugh", "Outraged", "Talk", "Spin", "Balance" (leans by the "Balance" float, -1..1).
/// </summary>
public sealed class Animator : SystemComponent
{
    public const string AnyState = "*";

    public CharacterRig rig;
    public float speed = 1f;
    public bool autoUpdate = true;
    public bool useUnscaledTime;
    /// <summary>Blend time used by transitions.</summary>
    public float transitionDuration = 0.12f;
    /// <summary>State played when the animator first updates, if nothing was played.</summary>
    public string defaultState = "Idle";

    Dictionary<string, AnimatorState> states = new();
    // Room for a few parameters up front: the first SetBool of a clone (a student's first walk up the line) would
    // otherwise make the tables mid-scene.
    const int ParameterRoom = 4;
    Dictionary<string, bool> bools = new(ParameterRoom);
    Dictionary<string, int> ints = new(ParameterRoom);
    Dictionary<string, float> floats = new(ParameterRoom);
    HashSet<string> triggers = new(ParameterRoom);
    List<Transition> transitions = new();
    Dictionary<string, string> exits = new();
    Dictionary<string, List<AnimEvent>> events = new();

    AnimatorState current;
    float normTime;
    RigPose lastPose, fromPose;
    float fadeTime, fadeDuration;

    sealed class Transition
    {
        public string from, to, trigger;
        public Func<Animator, bool> condition;
    }

    sealed class AnimEvent { public float time; public Action callback; }

    /// <summary>Raised with the new state's name when the state changes.</summary>
    public event Action<string> stateChanged;

    public float normalizedTime => normTime;
    public AnimatorState currentState => current;
    public string GetCurrentStateName() => current?.name;
    public bool IsInState(string n) => current != null && current.name == n;
    public RigPose currentPose => lastPose;

    // ---- states ----

    static readonly Dictionary<string, AnimatorState> library = new();

    /// <summary>Adds or replaces a state every animator knows.</summary>
    public static void RegisterState(string name, float length, bool loop, PoseFunction pose) =>
        library[name] = new AnimatorState { name = name, length = length, loop = loop, pose = pose };

    /// <summary>Adds or replaces a state on this animator only.</summary>
    public AnimatorState AddState(string name, float length, bool loop, PoseFunction pose)
    {
        var s = new AnimatorState { name = name, length = length, loop = loop, pose = pose };
        states[name] = s;
        return s;
    }

    public AnimatorState GetState(string name) =>
        name != null && (states.TryGetValue(name, out var s) || library.TryGetValue(name, out s)) ? s : null;

    public bool HasState(string name) => GetState(name) != null;

    // ---- parameters ----

    public void SetBool(string n, bool v) => bools[n] = v;
    public bool GetBool(string n) => bools.TryGetValue(n, out var v) && v;
    public void SetInteger(string n, int v) => ints[n] = v;
    public int GetInteger(string n) => ints.TryGetValue(n, out var v) ? v : 0;
    public void SetFloat(string n, float v) => floats[n] = v;
    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0f;
    public void SetTrigger(string n) => triggers.Add(n);
    public void ResetTrigger(string n) => triggers.Remove(n);
    public bool GetTrigger(string n) => triggers.Contains(n);

    // ---- transitions and events ----

    /// <summary>From <paramref name="from"/> (or <see cref="AnyState"/>) to <paramref name="to"/> when the trigger is set; the trigger is consumed.</summary>
    public void AddTriggerTransition(string from, string to, string trigger) =>
        transitions.Add(new Transition { from = from, to = to, trigger = trigger });

    public void AddBoolTransition(string from, string to, string param, bool value = true) =>
        transitions.Add(new Transition { from = from, to = to, condition = a => a.GetBool(param) == value });

    public void AddIntTransition(string from, string to, string param, int value) =>
        transitions.Add(new Transition { from = from, to = to, condition = a => a.GetInteger(param) == value });

    public void AddTransition(string from, string to, Func<Animator, bool> condition) =>
        transitions.Add(new Transition { from = from, to = to, condition = condition });

    /// <summary>After one full cycle of <paramref name="state"/>, go to <paramref name="to"/>.</summary>
    public void SetExitTransition(string state, string to) { if (to == null) exits.Remove(state); else exits[state] = to; }

    /// <summary>Calls <paramref name="callback"/> each cycle of <paramref name="state"/> when its cycle time passes <paramref name="normalizedTime"/> (0..1).</summary>
    public void AddEvent(string state, float normalizedTime, Action callback)
    {
        if (!events.TryGetValue(state, out var list)) events[state] = list = new List<AnimEvent>();
        list.Add(new AnimEvent { time = Mathf.Clamp01(normalizedTime), callback = callback });
    }

    public void ClearEvents(string state = null) { if (state == null) events.Clear(); else events.Remove(state); }

    // ---- playback ----

    /// <summary>Switches to <paramref name="state"/> at once, from its start. Unknown names are logged and ignored.</summary>
    public void Play(string state, float normalizedStart = 0f) => Enter(state, 0f, normalizedStart);

    /// <summary>Switches to <paramref name="state"/>, blending from the current pose over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration) => Enter(state, duration, 0f);

    void Enter(string name, float fade, float start)
    {
        var s = GetState(name);
        if (s == null) { Log.Warning($"Animator on '{this.name}': no state '{name}'."); return; }
        current = s;
        normTime = Math.Max(0, start);
        fromPose = lastPose;
        fadeDuration = fade; fadeTime = 0;
        // Events at time 0 fire when the state is entered.
        FireEvents(s, normTime - 1e-6f, normTime);
        stateChanged?.Invoke(s.name);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (times <see cref="speed"/>) and applies the pose.</summary>
    public void Update(float dt)
    {
        if (current == null)
        {
            if (!HasState(defaultState)) return;
            Play(defaultState);
        }
        CheckTransitions();
        var s = current;
        float step = dt * speed * s.speed;
        float prev = normTime;
        float len = MathF.Max(s.length, 1e-3f);
        float next = prev + step / len;
        if (!s.loop && !exits.ContainsKey(s.name)) next = MathF.Min(next, 1f);
        normTime = next;
        if (next > prev) FireEvents(s, prev, next);
        if (current == s && exits.TryGetValue(s.name, out var exitTo) && normTime >= 1f) CrossFadeInternal(exitTo);
        if (fadeDuration > 0) fadeTime += MathF.Abs(dt * speed);
        Apply();
    }

    void CrossFadeInternal(string to) => Enter(to, transitionDuration, 0f);

    bool CheckTransitions()
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            bool fromOk = tr.from == AnyState ? tr.to != current.name : tr.from == current.name;
            if (!fromOk) continue;
            if (tr.trigger != null)
            {
                if (!triggers.Remove(tr.trigger)) continue;
            }
            else if (tr.condition == null || !tr.condition(this)) continue;
            CrossFadeInternal(tr.to);
            return true;
        }
        return false;
    }

    void FireEvents(AnimatorState s, float from, float to)
    {
        if (!events.TryGetValue(s.name, out var list) || list.Count == 0) return;
        // Every cycle crossed in this step fires once (bounded, for huge steps).
        int firstCycle = (int)MathF.Floor(from), lastCycle = Math.Min((int)MathF.Floor(to), firstCycle + 64);
        for (int k = firstCycle; k <= lastCycle; k++)
            for (int i = 0; i < list.Count; i++)
            {
                float at = k + list[i].time;
                if (at > from && at <= to && (s.loop || exits.ContainsKey(s.name) || k == 0))
                {
                    try { list[i].callback?.Invoke(); }
                    catch (Exception e) when (!World.RethrowExceptions) { Log.Exception(e, this); }
                    if (current != s) return; // the callback switched state
                }
            }
    }

    void Apply()
    {
        var s = current;
        var pose = default(RigPose);
        float t = s.loop ? normTime - MathF.Floor(normTime) : Mathf.Clamp01(normTime);
        s.pose?.Invoke(this, t, ref pose);
        if (fadeDuration > 0 && fadeTime < fadeDuration) pose = RigPose.Lerp(fromPose, pose, fadeTime / fadeDuration);
        else fadeDuration = 0;
        lastPose = pose;
        rig ??= GetComponent<CharacterRig>() ?? GetComponentInChildren<CharacterRig>(true);
        rig?.ApplyPose(pose);
    }

    protected override void Awake() { rig ??= GetComponent<CharacterRig>() ?? GetComponentInChildren<CharacterRig>(true); }
    protected override void OnEnable() => AnimatorSystem.Register(this);
    protected override void OnDisable() => AnimatorSystem.Unregister(this);

    static Dictionary<string, T> Copy<T>(Dictionary<string, T> src)
    {
        var d = new Dictionary<string, T>(Math.Max(ParameterRoom, src.Count));
        foreach (var kv in src) d[kv.Key] = kv.Value;
        return d;
    }

    protected internal override void OnCloned(SceneComponent source)
    {
        var src = (Animator)source;
        states = new(src.states); bools = Copy(src.bools); ints = Copy(src.ints); floats = Copy(src.floats);
        triggers = new(Math.Max(ParameterRoom, src.triggers.Count)); triggers.UnionWith(src.triggers); transitions = new(src.transitions); exits = new(src.exits);
        events = new();
        foreach (var kv in src.events) events[kv.Key] = new List<AnimEvent>(kv.Value);
        stateChanged = null;
    }

    static Animator() => BuiltInStates.Register();
}
