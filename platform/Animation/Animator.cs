namespace Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on an object: boolean parameters, triggers and the
/// current state. Stepped by the <see cref="AnimationSystem"/> in the late phase while active and
/// enabled. Parameter changes take effect at the next step; the default state is entered (and its
/// hooks told) at the first step. Transitions are immediate: the old state's exit hooks run, then
/// the new state's enter hooks. Setting a parameter the controller lacks writes a warning to the
/// engine log and changes nothing.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The controller (set in the scene). Changing it resets the animator.</summary>
    public AnimatorController? Controller;

    // Run-time state, held with its owner so a copy of this component builds its own.
    private sealed class Runtime(Animator owner, AnimatorController controller)
    {
        public readonly Animator Owner = owner;
        public readonly AnimatorController Controller = controller;
        public readonly Dictionary<string, bool> Values = new(StringComparer.Ordinal);
        public readonly Dictionary<AnimatorState, AnimationStateHook[]> Hooks = new();
        public AnimatorState? State;
        public float Time;
    }

    private Runtime? _runtime;

    /// <summary>Raised after a state was entered (after its hooks).</summary>
    public event Action<Animator, AnimatorStateInfo>? StateEntered;

    /// <summary>Raised after a state was left (after its hooks).</summary>
    public event Action<Animator, AnimatorStateInfo>? StateExited;

    /// <summary>The current state; an empty name before the first step or without a controller.</summary>
    public AnimatorStateInfo CurrentState =>
        Rt?.State is { } s ? new AnimatorStateInfo(s.Name, Rt.Time, s.Length, s.Loop) : new AnimatorStateInfo("", 0, 1, false);

    public string CurrentStateName => Rt?.State?.Name ?? "";

    private Runtime? Rt
    {
        get
        {
            if (Controller == null) return null;
            if (_runtime == null || _runtime.Owner != this || _runtime.Controller != Controller)
            {
                _runtime = new Runtime(this, Controller);
                foreach (var (name, p) in Controller.Parameters) _runtime.Values[name] = p.Default;
            }
            return _runtime;
        }
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value);

    public bool GetBool(string name) => Rt is { } rt && rt.Values.GetValueOrDefault(name);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, true);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, false);

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => GetBool(name);

    /// <summary>Jumps to a state now, from its start, telling the hooks.</summary>
    public void Play(string stateName)
    {
        var rt = Rt ?? throw new InvalidOperationException($"Animator on '{Name}' has no controller.");
        var state = rt.Controller.GetState(stateName) ?? throw new ArgumentException($"No state \"{stateName}\" in the controller of '{Name}'.", nameof(stateName));
        Enter(rt, state);
    }

    /// <summary>This animator's hooks of a type, across all states (made on first use).</summary>
    public List<T> GetHooks<T>() where T : AnimationStateHook
    {
        var list = new List<T>();
        if (Rt is not { } rt) return list;
        foreach (var state in rt.Controller.States)
            foreach (var h in HooksOf(rt, state))
                if (h is T t) list.Add(t);
        return list;
    }

    public T? GetHook<T>() where T : AnimationStateHook
    {
        var all = GetHooks<T>();
        return all.Count > 0 ? all[0] : null;
    }

    protected internal override void OnEnable() => Engine.GetService<AnimationSystem>().Add(this);

    /// <summary>Makes the run-time state and every state's hooks now rather than at each state's first entry.</summary>
    protected internal override void Prepare()
    {
        if (Rt is not { } rt) return;
        var states = rt.Controller.States;
        rt.Hooks.EnsureCapacity(states.Count);
        for (var i = 0; i < states.Count; i++) HooksOf(rt, states[i]);
    }

    protected internal override void OnDisable() => Engine.GetService<AnimationSystem>().Remove(this);

    internal void Step(float dt)
    {
        if (Rt is not { } rt) return;
        if (rt.State == null)
        {
            var first = rt.Controller.DefaultState is { } d ? rt.Controller.GetState(d) : null;
            if (first == null) return;
            Enter(rt, first);
            return;
        }
        rt.Time += dt;
        var hooks = HooksOf(rt, rt.State);
        if (hooks.Length > 0)
        {
            var info = CurrentState;
            foreach (var h in hooks)
            {
                try { h.OnStateUpdate(this, info); }
                catch (Exception e) { Engine.ReportUnhandled(e); }
            }
        }
        var next = Pick(rt, rt.Controller.AnyStateTransitions, anyState: true) ?? Pick(rt, rt.State.TransitionList, anyState: false);
        if (next != null) Enter(rt, rt.Controller.GetState(next.To)!);
    }

    private AnimatorTransition? Pick(Runtime rt, List<AnimatorTransition> transitions, bool anyState)
    {
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (anyState && !t.CanTransitionToSelf && t.To == rt.State!.Name) continue;
            if (t.ExitTime is { } exit && rt.Time / rt.State!.Length < exit - 1e-5f) continue;
            // Indexed loops: a foreach over the read-only list interface would allocate every step.
            var conditions = t.Conditions;
            var holds = true;
            for (var j = 0; j < conditions.Count; j++)
                if (rt.Values.GetValueOrDefault(conditions[j].Parameter) != conditions[j].Value) { holds = false; break; }
            if (!holds) continue;
            for (var j = 0; j < conditions.Count; j++)
                if (rt.Controller.TryGetParameter(conditions[j].Parameter, out var type, out _) && type == AnimatorParameterType.Trigger)
                    rt.Values[conditions[j].Parameter] = false;
            return t;
        }
        return null;
    }

    // Plain loops with their own guards: a lambda capturing the state info would allocate on every
    // state change (a shooter changes state on every shot), hooks or not.
    private void Enter(Runtime rt, AnimatorState state)
    {
        if (rt.State is { } old)
        {
            var oldInfo = CurrentState;
            var exitHooks = HooksOf(rt, old);
            for (var i = 0; i < exitHooks.Length; i++)
            {
                try { exitHooks[i].OnStateExit(this, oldInfo); }
                catch (Exception e) { Engine.ReportUnhandled(e); }
            }
            Raise(StateExited, oldInfo);
        }
        rt.State = state;
        rt.Time = 0f;
        var info = CurrentState;
        var enterHooks = HooksOf(rt, state);
        for (var i = 0; i < enterHooks.Length; i++)
        {
            try { enterHooks[i].OnStateEnter(this, info); }
            catch (Exception e) { Engine.ReportUnhandled(e); }
        }
        Raise(StateEntered, info);
    }

    private static AnimationStateHook[] HooksOf(Runtime rt, AnimatorState state)
    {
        if (!rt.Hooks.TryGetValue(state, out var hooks))
        {
            hooks = state.HookFactories.Count == 0 ? [] : new AnimationStateHook[state.HookFactories.Count];
            for (var i = 0; i < hooks.Length; i++) hooks[i] = state.HookFactories[i]();
            rt.Hooks[state] = hooks;
        }
        return hooks;
    }

    private void Set(string name, AnimatorParameterType type, bool value)
    {
        if (Rt is not { } rt)
        {
            Engine.Log.LogWarning($"Animator on '{Name}' has no controller; parameter \"{name}\" ignored.");
            return;
        }
        if (!rt.Controller.TryGetParameter(name, out var actual, out _) || actual != type)
        {
            Engine.Log.LogWarning($"Animator on '{Name}' has no {type.ToString().ToLowerInvariant()} parameter \"{name}\".");
            return;
        }
        rt.Values[name] = value;
    }

    private void Raise(Action<Animator, AnimatorStateInfo>? handler, AnimatorStateInfo info)
    {
        if (handler == null) return;
        try { handler(this, info); }
        catch (Exception e) { Engine.ReportUnhandled(e); }
    }
}
