namespace Engine;

public enum AnimatorParameterType { Bool, Trigger }

/// <summary>A condition of a transition: a boolean parameter equal to <see cref="Value"/>, or a trigger that is set (and is used up by the transition).</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value = true)
{
    public static AnimatorCondition If(string parameter) => new(parameter, true);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, false);
}

/// <summary>A move from one state (or from any state) to another when all conditions hold and, with an exit time, once the state has run that far.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string to, AnimatorCondition[] conditions)
    {
        To = to;
        Conditions = conditions;
    }

    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Fraction of the state's length (1 = one full play) before the transition may fire; none when null.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Whether a transition from any state may re-enter the state it is already in.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition WithExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }
}

/// <summary>A named state of an animator: a length in seconds, looping or not, its transitions and its hooks.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> TransitionList = new();
    internal readonly List<Func<AnimationStateHook>> HookFactories = new();

    internal AnimatorState(string name, float length, bool loop)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;

    /// <summary>Adds a hook; every animator using the controller gets its own instance, set up by <paramref name="setup"/>.</summary>
    public AnimatorState AddHook<T>(Action<T>? setup = null) where T : AnimationStateHook, new()
    {
        HookFactories.Add(() =>
        {
            var hook = new T();
            setup?.Invoke(hook);
            return hook;
        });
        return this;
    }
}

/// <summary>
/// The definition of an animator: parameters, states and transitions, shared by every
/// <see cref="Animator"/> that uses it. The first state added is the default state.
/// Transitions are checked once per animator step: those from any state first, then the current
/// state's, in the order added; the first that holds fires (one per step) and uses up the triggers
/// in its conditions. A trigger no transition uses stays set.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimatorParameterType Type, bool Default)> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _stateList = new();
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();

    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _stateList;

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        _parameters[name] = (AnimatorParameterType.Bool, defaultValue);
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        _parameters[name] = (AnimatorParameterType.Trigger, false);
        return this;
    }

    public bool TryGetParameter(string name, out AnimatorParameterType type, out bool defaultValue)
    {
        var found = _parameters.TryGetValue(name, out var p);
        (type, defaultValue) = p;
        return found;
    }

    internal IEnumerable<KeyValuePair<string, (AnimatorParameterType Type, bool Default)>> Parameters => _parameters;

    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), length, "A state's length is above zero seconds.");
        var state = new AnimatorState(name, length, loop);
        if (!_states.TryAdd(name, state)) throw new InvalidOperationException($"The controller already has a state \"{name}\".");
        _stateList.Add(state);
        DefaultState ??= name;
        return state;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    public AnimatorTransition AddTransition(string from, string to, params AnimatorCondition[] conditions)
    {
        var source = GetState(from) ?? throw new ArgumentException($"No state \"{from}\".", nameof(from));
        var t = new AnimatorTransition(CheckTarget(to), CheckConditions(conditions));
        source.TransitionList.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(CheckTarget(to), CheckConditions(conditions));
        AnyStateTransitions.Add(t);
        return t;
    }

    private string CheckTarget(string to) =>
        _states.ContainsKey(to) ? to : throw new ArgumentException($"No state \"{to}\".", nameof(to));

    private AnimatorCondition[] CheckConditions(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
            if (!_parameters.ContainsKey(c.Parameter)) throw new ArgumentException($"No parameter \"{c.Parameter}\".", nameof(conditions));
        return conditions;
    }
}

/// <summary>What an animator reports about its current state.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Time, float Length, bool Loop)
{
    /// <summary>Time as a fraction of the length; above 1 once a non-looping state has played through.</summary>
    public float NormalizedTime => Time / Length;

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>Code attached to an animator state: told when the state is entered, stepped and left.</summary>
public abstract class AnimationStateHook
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state) { }
}
