namespace Engine;

public enum AnimatorParameterType { Float, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A move from one state to another when every condition holds (and the exit time, if any, has passed).</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; set; } = 0.15f;
    /// <summary>Normalised time of the source state after which the transition may fire; null fires at any time.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>Only for any-state transitions: may fire while already in the destination.</summary>
    public bool CanTransitionToSelf { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WithDuration(float seconds) { Duration = seconds; return this; }
    public AnimatorTransition AfterExitTime(float normalizedTime) { ExitTime = normalizedTime; return this; }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    /// <summary>Null for an empty state (an upper layer at rest).</summary>
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter multiplying the speed (a run cycle driven by "MoveSpeed").</summary>
    public string? SpeedParameter { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(string destination, float duration = 0.15f, float? exitTime = null)
    {
        var t = new AnimatorTransition(destination) { Duration = duration, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, float defaultWeight)
    {
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }
    public float DefaultWeight { get; set; }
    /// <summary>State entered at start; the first state added unless set.</summary>
    public string? DefaultState { get; set; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, string? speedParameter = null)
    {
        var s = new AnimatorState(name, clip) { Speed = speed, SpeedParameter = speedParameter };
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(string destination, float duration = 0.15f)
    {
        var t = new AnimatorTransition(destination) { Duration = duration };
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters, and layers of states with transitions.
/// Shared by every animator that uses it; run-time values live in the animator.
/// </summary>
public sealed class AnimatorController : IAsset
{
    public AnimatorController(string name = "Controller")
    {
        Name = name;
        Layers.Add(new AnimatorLayer("Base Layer", 1f));
    }

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; } = new();
    public AnimatorLayer BaseLayer => Layers[0];

    public AnimatorController AddFloat(string name, float value = 0f) { Parameters.Add(new(name, AnimatorParameterType.Float, value)); return this; }
    public AnimatorController AddBool(string name, bool value = false) { Parameters.Add(new(name, AnimatorParameterType.Bool, value ? 1f : 0f)); return this; }
    public AnimatorController AddTrigger(string name) { Parameters.Add(new(name, AnimatorParameterType.Trigger)); return this; }

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var l = new AnimatorLayer(name, weight);
        Layers.Add(l);
        return l;
    }

    /// <summary>States of the base layer, in one call.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, string? speedParameter = null) =>
        BaseLayer.AddState(name, clip, speed, speedParameter);
}
