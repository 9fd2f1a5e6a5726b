namespace Stillstrike.Engine.Animation;

public enum AnimatorParameterType
{
    Bool,
    Float,
    Int,

    /// <summary>A bool that stays set until a transition that tests it is taken (or it is reset).</summary>
    Trigger,
}

/// <summary>A parameter a controller declares, with its default value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue)
{
    public int Hash { get; } = Animator.StringToHash(Name);

    /// <summary>Its place in its controller's list, so an animator finds its value without a look-up.</summary>
    internal int Index { get; init; }

    public bool IsBoolean => Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
}

/// <summary>
/// An animation controller asset: parameters, and layers of states that play clips, joined by transitions.
/// The first layer poses the bones; later layers are additive (their clips add offsets over it, scaled by the
/// layer's weight), e.g. a flinch played on a trigger. Build it once, then hand it to any number of animators;
/// it becomes read-only when an animator first takes it.
/// </summary>
public sealed class AnimationController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();

    public AnimationController(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A controller needs a name.", nameof(name));
        Name = name;
        _layers.Add(new AnimatorLayer(this, "Base", additive: false, weight: 1f));
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorLayer BaseLayer => _layers[0];

    public bool IsSealed { get; private set; }

    public AnimationController AddBool(string name, bool defaultValue = false) => Add(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimationController AddFloat(string name, float defaultValue = 0f) => Add(name, AnimatorParameterType.Float, defaultValue);

    public AnimationController AddInt(string name, int defaultValue = 0) => Add(name, AnimatorParameterType.Int, defaultValue);

    public AnimationController AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorParameter? FindParameter(string name) => FindParameter(Animator.StringToHash(name));

    public AnimatorParameter? FindParameter(int hash)
    {
        foreach (var p in _parameters)
        {
            if (p.Hash == hash) return p;
        }
        return null;
    }

    /// <summary>A state of the base layer.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, bool loop = true, float speed = 1f) => BaseLayer.AddState(name, clip, loop, speed);

    /// <summary>A transition of the base layer taken from whatever state it is in.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float fadeSeconds = 0f) => BaseLayer.AddAnyStateTransition(destination, fadeSeconds);

    public AnimatorLayer AddAdditiveLayer(string name, float weight = 1f)
    {
        ThrowIfSealed();
        if (!(weight >= 0f && weight <= 1f)) throw new ArgumentOutOfRangeException(nameof(weight), weight, $"Layer \"{name}\" of controller \"{Name}\": weight must be 0 to 1.");
        if (_layers.Exists(l => l.Name == name)) throw new ArgumentException($"Controller \"{Name}\" already has a layer \"{name}\".", nameof(name));
        var layer = new AnimatorLayer(this, name, additive: true, weight);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Every clip the controller's states play, each once.</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (var layer in _layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Clip is { } clip && seen.Add(clip)) yield return clip;
            }
        }
    }

    internal void Seal()
    {
        if (IsSealed) return;
        foreach (var layer in _layers)
        {
            if (layer.States.Count == 0) throw new InvalidOperationException($"Layer \"{layer.Name}\" of controller \"{Name}\" has no state.");
        }
        IsSealed = true;
        foreach (var clip in Clips()) clip.Seal();
    }

    internal void ThrowIfSealed()
    {
        if (IsSealed) throw new InvalidOperationException($"Controller \"{Name}\" is in use by an animator and can no longer change.");
    }

    private AnimationController Add(string name, AnimatorParameterType type, float defaultValue)
    {
        ThrowIfSealed();
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"A parameter of controller \"{Name}\" needs a name.", nameof(name));
        if (FindParameter(name) is not null) throw new ArgumentException($"Controller \"{Name}\" already has a parameter \"{name}\".", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, defaultValue) { Index = _parameters.Count });
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>One state machine of a controller: its states (the first is where it starts) and any-state transitions.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _defaultState;

    internal AnimatorLayer(AnimationController controller, string name, bool additive, float weight)
    {
        Controller = controller;
        Name = name;
        IsAdditive = additive;
        Weight = weight;
    }

    public AnimationController Controller { get; }

    public string Name { get; }

    public bool IsAdditive { get; }

    public float Weight { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Checked before the current state's own transitions, in the order added.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Where the layer starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            Controller.ThrowIfSealed();
            if (value is not null && value.Layer != this) throw new ArgumentException($"State \"{value.Name}\" is not in layer \"{Name}\".");
            _defaultState = value;
        }
    }

    /// <summary>A state playing <paramref name="clip"/> (null: an empty state that poses nothing).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, bool loop = true, float speed = 1f)
    {
        Controller.ThrowIfSealed();
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"A state of controller \"{Controller.Name}\" needs a name.", nameof(name));
        if (FindState(name) is not null) throw new ArgumentException($"Layer \"{Name}\" of controller \"{Controller.Name}\" already has a state \"{name}\".", nameof(name));
        if (!(speed >= 0f) || float.IsInfinity(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, $"State \"{name}\": speed must be 0 or more.");
        var state = new AnimatorState(this, name, clip, loop, speed);
        _states.Add(state);
        _defaultState ??= state;
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float fadeSeconds = 0f)
    {
        var t = new AnimatorTransition(this, null, destination, fadeSeconds);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name) return s;
        }
        return null;
    }
}

/// <summary>A state: a clip played looping or once at a speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, bool loop, float speed)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        Loop = loop;
        Speed = speed;
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public bool Loop { get; }

    public float Speed { get; }

    /// <summary>Seconds for one pass: the clip's duration, or 1 s for an empty state.</summary>
    public float Length => Clip?.Duration ?? 1f;

    /// <summary>Checked after the layer's any-state transitions, in the order added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState destination, float fadeSeconds = 0f)
    {
        var t = new AnimatorTransition(Layer, this, destination, fadeSeconds);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and is consumed when the transition is taken).</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equal,
    NotEqual,
}

public readonly record struct AnimatorCondition(AnimatorParameter Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// A move to <see cref="Destination"/> when every condition holds (and, with an exit time, once the source's
/// playhead reaches it). Transitions without an exit time are tested before the frame's advance, so a parameter
/// written this frame switches the state before the old clip plays on; transitions with an exit time are tested
/// after it. The pose cross-fades over <see cref="FadeSeconds"/> from the pose held when the transition was taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorLayer layer, AnimatorState? source, AnimatorState destination, float fadeSeconds)
    {
        layer.Controller.ThrowIfSealed();
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != layer) throw new ArgumentException($"State \"{destination.Name}\" is not in layer \"{layer.Name}\".", nameof(destination));
        if (!(fadeSeconds >= 0f) || float.IsInfinity(fadeSeconds)) throw new ArgumentOutOfRangeException(nameof(fadeSeconds), fadeSeconds, "A fade lasts 0 seconds or more.");
        Layer = layer;
        Source = source;
        Destination = destination;
        FadeSeconds = fadeSeconds;
    }

    public AnimatorLayer Layer { get; }

    /// <summary>The state it leaves, or null for an any-state transition.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    public float FadeSeconds { get; }

    /// <summary>
    /// Normalised time of the source state from which the transition may be taken, or null. On a looping state
    /// a value up to 1 is tested each pass, at the frame that passes it; a value above 1 once.
    /// </summary>
    public float? ExitTime { get; private set; }

    /// <summary>Any-state transitions only: whether the transition may restart its own destination.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public AnimatorTransition If(string parameter) => When(parameter, AnimatorConditionMode.If, 0f);

    public AnimatorTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot, 0f);

    public AnimatorTransition Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    public AnimatorTransition Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    public AnimatorTransition Equal(string parameter, float value) => When(parameter, AnimatorConditionMode.Equal, value);

    public AnimatorTransition NotEqual(string parameter, float value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold)
    {
        var controller = Layer.Controller;
        controller.ThrowIfSealed();
        var p = controller.FindParameter(parameter)
            ?? throw new ArgumentException($"Controller \"{controller.Name}\" has no parameter \"{parameter}\"; declare it before using it in a transition.", nameof(parameter));
        var boolean = mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
        if (boolean != p.IsBoolean)
        {
            throw new ArgumentException($"Controller \"{controller.Name}\": condition {mode} does not apply to {p.Type} parameter \"{parameter}\".", nameof(mode));
        }
        if (p.Type == AnimatorParameterType.Trigger && mode == AnimatorConditionMode.IfNot)
        {
            throw new ArgumentException($"Controller \"{controller.Name}\": a trigger (\"{parameter}\") can only be tested as set.", nameof(mode));
        }
        _conditions.Add(new AnimatorCondition(p, mode, threshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        Layer.Controller.ThrowIfSealed();
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is 0 or more.");
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf()
    {
        Layer.Controller.ThrowIfSealed();
        if (Source is not null) throw new InvalidOperationException("Only any-state transitions choose whether they restart their destination.");
        CanTransitionToSelf = true;
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}
