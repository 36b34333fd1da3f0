using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

[JsonConverter(typeof(JsonStringEnumConverter<AnimatorParameterType>))]
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

[JsonConverter(typeof(JsonStringEnumConverter<AnimatorConditionMode>))]
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A parameter of a controller with its default value (a number for floats and ints, 0 or 1 for bools).</summary>
[Serializable]
public sealed class AnimatorParameterData
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float Default;
}

/// <summary>A method sent by name to the animator's object when a state's normalized time reaches <see cref="Time"/>.</summary>
[Serializable]
public sealed class AnimatorEventData
{
    public float Time;
    public string Method = "";
    /// <summary>A text argument; <see cref="Number"/> is sent instead when set.</summary>
    public string? Argument;
    public float? Number;
}

/// <summary>A state behaviour by its registered type name, with values for its public fields.</summary>
[Serializable]
public sealed class StateBehaviourData
{
    public string Type = "";
    public Dictionary<string, JsonElement> Fields = [];
}

[Serializable]
public sealed class AnimatorStateData
{
    public string Name = "";
    /// <summary>The clip's resource path; empty for a state that only has a length.</summary>
    public string Clip = "";
    /// <summary>Seconds of a state without a clip.</summary>
    public float Length = 1f;
    public bool Loop;
    public float Speed = 1f;
    public List<AnimatorEventData> Events = [];
    public List<StateBehaviourData> Behaviours = [];
}

[Serializable]
public sealed class AnimatorConditionData
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;
}

/// <summary>A move to <see cref="To"/> from the state <see cref="From"/> (empty or "*" for any state) once its conditions hold and its exit time, if any, has passed.</summary>
[Serializable]
public sealed class AnimatorTransitionData
{
    public string From = "";
    public string To = "";
    public List<AnimatorConditionData> Conditions = [];
    /// <summary>The normalized time from which the transition may fire; none for any time.</summary>
    public float? ExitTime;
}

[Serializable]
public sealed class AnimatorLayerData
{
    public string Name = "";
    public string DefaultState = "";
    public List<AnimatorStateData> States = [];
    public List<AnimatorTransitionData> Transitions = [];
}

/// <summary>What an animator plays: a controller, or an override of one.</summary>
/// <summary>What an animator plays; a reference to one (an animator's own field) reads the file's "class".</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "class")]
[JsonDerivedType(typeof(AnimatorController), nameof(AnimatorController))]
[JsonDerivedType(typeof(AnimatorOverrideController), nameof(AnimatorOverrideController))]
public abstract class RuntimeAnimatorController : DataAsset
{
    /// <summary>The controller whose states and parameters are played.</summary>
    public abstract AnimatorController? Source { get; }

    /// <summary>The clip a state plays, after any replacement.</summary>
    public abstract AnimationClip? ResolveClip(string clip);
}

/// <summary>
/// Layers of named states, parameters and transitions, read from a JSON data asset (".json"): fields
/// <c>Parameters</c>, <c>Layers</c> (each with <c>Name</c>, <c>DefaultState</c>, <c>States</c>, <c>Transitions</c>).
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorParameterData> Parameters = [];
    public List<AnimatorLayerData> Layers = [];

    private readonly Dictionary<string, AnimationClip?> clips = new(StringComparer.Ordinal);

    public override AnimatorController Source => this;

    /// <summary>
    /// The shortest length of a state, in seconds: a looping state shorter than this would cycle thousands of
    /// times per frame.
    /// </summary>
    public const float MinStateLength = 1e-3f;

    /// <summary>The fastest a state may play, as a multiple of its own time.</summary>
    public const float MaxSpeed = 1000f;

    /// <summary>Refuses nulls, states whose length is not finite or below <see cref="MinStateLength"/>, and speeds that are not finite or beyond <see cref="MaxSpeed"/>.</summary>
    protected internal override void Validate()
    {
        base.Validate();
        foreach (var layer in Layers)
            foreach (var state in layer.States)
            {
                if (!float.IsFinite(state.Length) || state.Length < MinStateLength)
                    throw new InvalidDataException($"Controller {Name}: the state {state.Name} lasts {state.Length} s; a state lasts from {MinStateLength} s on");
                if (!float.IsFinite(state.Speed) || Math.Abs(state.Speed) > MaxSpeed)
                    throw new InvalidDataException($"Controller {Name}: the state {state.Name} plays at speed {state.Speed}; speeds lie within ±{MaxSpeed}");
                if (state.Events.Any(e => !float.IsFinite(e.Time)))
                    throw new InvalidDataException($"Controller {Name}: the state {state.Name} has an event at a time that is not finite");
            }
    }

    public override AnimationClip? ResolveClip(string clip)
    {
        if (clip.Length == 0) return null;
        if (clips.TryGetValue(clip, out var found)) return found;
        found = Resources.Load<AnimationClip>(clip);
        if (found is null) Debug.LogError($"Controller {Name}: no clip {clip}.");
        clips[clip] = found;
        return found;
    }
}

/// <summary>A base controller with some of its clips replaced: <c>Base</c> (resource path) and <c>Clips</c> (clip → replacement clip).</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    public string Base = "";
    public Dictionary<string, string> Clips = [];

    private AnimatorController? baseController;
    private readonly Dictionary<string, AnimationClip?> replaced = new(StringComparer.Ordinal);

    /// <summary>The base controller: the one set, or else the one loaded from <see cref="Base"/>.</summary>
    public AnimatorController? BaseController
    {
        get
        {
            if (baseController is null && Base.Length > 0)
            {
                baseController = Resources.Load<AnimatorController>(Base);
                if (baseController is null) Debug.LogError($"Override {Name}: no controller {Base}.");
            }
            return baseController;
        }
        set => baseController = value;
    }

    public override AnimatorController? Source => BaseController;

    public override AnimationClip? ResolveClip(string clip)
    {
        if (!Clips.TryGetValue(clip, out var replacement)) return BaseController?.ResolveClip(clip);
        if (replaced.TryGetValue(clip, out var found)) return found;
        found = Resources.Load<AnimationClip>(replacement);
        if (found is null) Debug.LogError($"Override {Name}: no clip {replacement}.");
        replaced[clip] = found;
        return found;
    }
}
