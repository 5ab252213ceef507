namespace Kiln;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

public enum AnimatorConditionMode
{
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>What an <see cref="Animator"/> plays: its clips.</summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    public abstract AnimationClip[] animationClips { get; }
}

public sealed class AnimatorControllerParameter
{
    public string name { get; set; } = "";

    public int nameHash => Animator.StringToHash(name);

    public AnimatorControllerParameterType type { get; set; }

    public float defaultFloat { get; set; }

    public int defaultInt { get; set; }

    public bool defaultBool { get; set; }
}

public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode { get; set; }

    public string parameter { get; set; } = "";

    public float threshold { get; set; }
}

/// <summary>A move to <see cref="destinationState"/> when every condition holds (and, with an exit time, once the source state has played that far).</summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState destination)
    {
        destinationState = destination;
    }

    public AnimatorState destinationState { get; }

    public List<AnimatorCondition> conditions { get; } = new();

    /// <summary>Seconds of cross-fade.</summary>
    public float duration { get; set; } = 0.25f;

    public bool hasExitTime { get; set; }

    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float exitTime { get; set; } = 1f;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
        return this;
    }
}

/// <summary>A named state: a clip played at a speed, with the transitions out of it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        motion = clip;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash("Base Layer." + name);
    }

    public string name { get; }

    public int nameHash { get; }

    public int fullPathHash { get; }

    public string tag { get; set; } = "";

    public AnimationClip? motion { get; set; }

    public float speed { get; set; } = 1f;

    public List<AnimatorStateTransition> transitions { get; } = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// An animator's states, parameters and transitions (one layer). The first state added is the default state
/// unless <see cref="defaultState"/> names another; transitions from "any state" are checked before the current
/// state's own.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorState> stateList = new();
    private readonly List<AnimatorControllerParameter> parameterList = new();

    public AnimatorController()
    {
        name = "";
    }

    public IReadOnlyList<AnimatorState> states => stateList;

    public AnimatorControllerParameter[] parameters => parameterList.ToArray();

    internal List<AnimatorControllerParameter> rawParameters => parameterList;

    public List<AnimatorStateTransition> anyStateTransitions { get; } = new();

    public AnimatorState? defaultState { get; set; }

    public override AnimationClip[] animationClips => stateList.Where(s => s.motion is not null).Select(s => s.motion!).Distinct().ToArray();

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (FindState(Animator.StringToHash(stateName)) is not null) throw new ArgumentException($"the controller already has a state '{stateName}'");
        var s = new AnimatorState(stateName, clip);
        stateList.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        if (parameterList.Any(p => p.name == parameterName)) throw new ArgumentException($"the controller already has a parameter '{parameterName}'");
        var p = new AnimatorControllerParameter { name = parameterName, type = type };
        parameterList.Add(p);
        return p;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>The state whose short name or full path ("Base Layer.walk") has this hash.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in stateList)
        {
            if (s.nameHash == hash || s.fullPathHash == hash) return s;
        }

        return null;
    }

    protected internal override EngineObject CloneAsset() => this;
}

/// <summary>Where a state's playback stands.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        fullPathHash = state?.fullPathHash ?? 0;
        shortNameHash = state?.nameHash ?? 0;
        tagHash = state is null ? 0 : Animator.StringToHash(state.tag);
        loop = state?.motion?.isLooping ?? false;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
    }

    public int fullPathHash { get; }

    public int shortNameHash { get; }

    public int nameHash => fullPathHash;

    public int tagHash { get; }

    /// <summary>Played time over the clip's length: the whole part counts completed loops.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of the state's clip at its speed.</summary>
    public float length { get; }

    public float speed { get; }

    public float speedMultiplier => 1f;

    public bool loop { get; }

    public bool IsName(string name)
    {
        var h = Animator.StringToHash(name);
        return h == fullPathHash || h == shortNameHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;
}
