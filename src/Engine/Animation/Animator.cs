using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>The state a layer plays, as the animator reports it.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>A parameter of the playing controller.</summary>
public readonly record struct AnimatorControllerParameter(string Name, int NameHash, AnimatorParameterType Type);

/// <summary>
/// Code that runs with an animator state: one instance per animator and state, made from the controller's type
/// names through <see cref="StateBehaviours"/>, living as long as the animator keeps its controller.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>Called when the state is entered.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }

    /// <summary>Called every frame while the state is current, after its layer has advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }
}

/// <summary>The state behaviour types that controller data may name; only these can be made from data.</summary>
public static class StateBehaviours
{
    private static readonly ContextLocal<Dictionary<string, Type>> types = new(() => new Dictionary<string, Type>(StringComparer.Ordinal));

    /// <summary>Allows the type under its own name (or <paramref name="name"/>) in controller data.</summary>
    public static void Register<T>(string? name = null) where T : StateMachineBehaviour, new() => types.Value[name ?? typeof(T).Name] = typeof(T);

    internal static StateMachineBehaviour? Create(StateBehaviourData data, string where)
    {
        if (!types.Value.TryGetValue(data.Type, out var type))
        {
            Debug.LogError($"{where}: no state behaviour type {data.Type} is registered.");
            return null;
        }
        var behaviour = (StateMachineBehaviour)Activator.CreateInstance(type)!;
        foreach (var (name, value) in data.Fields)
        {
            var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (field is null || field.IsInitOnly)
            {
                Debug.LogError($"{where}: {data.Type} has no public field {name}.");
                continue;
            }
            try { field.SetValue(behaviour, value.Deserialize(field.FieldType)); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                Debug.LogError($"{where}: {data.Type}.{name} cannot take {value}: {e.Message}");
            }
        }
        return behaviour;
    }
}

/// <summary>
/// Plays a controller's states on its object: per layer one current state (no blending), advanced by the scaled
/// delta times the state's and the animator's speed, with parameters, triggers, transitions, events sent by name
/// and state behaviours. When its object becomes active every layer starts its default state at time 0 with the
/// parameters at their defaults; a state played or a parameter set in the same activation applies after that.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The most cycles of a looping state whose events one frame sends.</summary>
    public const int MaxEventCyclesPerFrame = 64;

    [SerializeField] private RuntimeAnimatorController? controller;

    private Layer[] layers = [];
    private readonly Dictionary<int, Parameter> parameters = [];
    private AnimatorController? built;
    private bool needsReset = true;

    /// <summary>The controller or override played; setting it starts every layer's default state.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            built = null;
            Build();
        }
    }

    /// <summary>Multiplies every state's advance; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount
    {
        get
        {
            EnsureReady();
            return layers.Length;
        }
    }

    /// <summary>The parameters with their types.</summary>
    public AnimatorControllerParameter[] Parameters
    {
        get
        {
            EnsureReady();
            return [.. parameters.Values.Select(p => new AnimatorControllerParameter(p.Data.Name, p.Hash, p.Data.Type))];
        }
    }

    /// <summary>Our string hash of names: FNV-1a over the name's UTF-8 bytes, as a signed 32-bit number.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name)) h = (h ^ b) * 16777619;
        return unchecked((int)h);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureReady();
        if ((uint)layer >= (uint)layers.Length)
        {
            Debug.LogError($"Animator {Name} has no layer {layer}.", this);
            return default;
        }
        return layers[layer].Info;
    }

    /// <summary>
    /// Plays a state from a normalized time, on one layer or (layer −1) on every layer that holds a state of that name.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        EnsureReady();
        bool found = false;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var state = layers[i].Find(stateName);
            if (state is null) continue;
            found = true;
            layers[i].Enter(this, state, normalizedTime, 1);
        }
        if (!found) Debug.LogError($"Animator {Name} has no state {stateName}{(layer >= 0 ? $" on layer {layer}" : "")}.", this);
    }

    /// <summary>Plays a state (the current one of each layer when none is named) forward from its start.</summary>
    public void PlayForward(string? stateName = null) => PlayDirection(stateName, 1);

    /// <summary>Plays a state (the current one of each layer when none is named) backward from its end.</summary>
    public void PlayBackward(string? stateName = null) => PlayDirection(stateName, -1);

    /// <summary>Jumps every layer's state to where its play ends (its end forward, its start backward) and shows it.</summary>
    public void Finish()
    {
        EnsureReady();
        foreach (var l in layers)
        {
            if (l.Current is null) continue;
            l.Time = l.Direction >= 0 ? l.Current.Length : 0f;
            l.Sample(this);
        }
    }

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, value, AnimatorParameterType.Float);
    public void SetFloat(int hash, float value) => Set(hash, null, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(StringToHash(name), name, value, AnimatorParameterType.Int);
    public void SetInteger(int hash, int value) => Set(hash, null, value, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, value ? 1 : 0, AnimatorParameterType.Bool);
    public void SetBool(int hash, bool value) => Set(hash, null, value ? 1 : 0, AnimatorParameterType.Bool);
    public void SetTrigger(string name) => Set(StringToHash(name), name, 1, AnimatorParameterType.Trigger);
    public void SetTrigger(int hash) => Set(hash, null, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, 0, AnimatorParameterType.Trigger);
    public void ResetTrigger(int hash) => Set(hash, null, 0, AnimatorParameterType.Trigger);

    public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorParameterType.Float);
    public float GetFloat(int hash) => Get(hash, null, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(StringToHash(name), name, AnimatorParameterType.Int);
    public int GetInteger(int hash) => (int)Get(hash, null, AnimatorParameterType.Int);
    public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorParameterType.Bool) != 0;
    public bool GetBool(int hash) => Get(hash, null, AnimatorParameterType.Bool) != 0;

    /// <summary>True while the trigger is set and no transition has consumed it.</summary>
    public bool IsTriggerSet(string name) => Get(StringToHash(name), name, AnimatorParameterType.Trigger) != 0;

    internal override void OnAttached()
    {
        base.OnAttached();
        GameObject.Scene.Steps.Players.Add(this, Step);
    }

    protected override void OnEnable()
    {
        if (needsReset) ResetToDefaults();
    }

    protected override void OnDisable() => needsReset = true;

    private void PlayDirection(string? stateName, int direction)
    {
        EnsureReady();
        foreach (var l in layers)
        {
            var state = stateName is null ? l.Current : l.Find(stateName);
            if (state is null) continue;
            l.Enter(this, state, direction >= 0 ? 0f : 1f, direction);
        }
    }

    /// <summary>Builds the layers when the controller changed, and applies a pending reset, before any call acts.</summary>
    private void EnsureReady()
    {
        if (built is null || !ReferenceEquals(built, controller?.Source)) Build();
        if (needsReset) ResetToDefaults();
    }

    private void Build()
    {
        built = controller?.Source;
        parameters.Clear();
        if (built is null)
        {
            layers = [];
            return;
        }
        foreach (var p in built.Parameters) parameters[StringToHash(p.Name)] = new Parameter(p);
        layers = [.. built.Layers.Select((l, i) => new Layer(this, l, i))];
        ResetToDefaults();
    }

    private void ResetToDefaults()
    {
        needsReset = false;
        if (built is null && controller is not null)
        {
            Build();
            return;
        }
        foreach (var p in parameters.Values) p.Value = p.Data.Default;
        foreach (var l in layers) l.EnterDefault(this);
    }

    private void Set(int hash, string? name, float value, AnimatorParameterType type)
    {
        EnsureReady();
        if (!parameters.TryGetValue(hash, out var p) || p.Data.Type != type)
        {
            Debug.LogError($"Animator {Name} has no {type.ToString().ToLowerInvariant()} parameter {name ?? hash.ToString(CultureInfo.InvariantCulture)}.", this);
            return;
        }
        p.Value = value;
    }

    private float Get(int hash, string? name, AnimatorParameterType type)
    {
        EnsureReady();
        if (!parameters.TryGetValue(hash, out var p) || p.Data.Type != type)
        {
            Debug.LogError($"Animator {Name} has no {type.ToString().ToLowerInvariant()} parameter {name ?? hash.ToString(CultureInfo.InvariantCulture)}.", this);
            return 0f;
        }
        return p.Value;
    }

    private void Step(float delta)
    {
        using var timing = ProfilerMarkers.AnimatorUpdate.Auto();
        EnsureReady();
        for (int i = 0; i < layers.Length; i++) layers[i].Step(this, delta * Speed);
    }

    private bool Holds(AnimatorConditionData c)
    {
        if (!parameters.TryGetValue(StringToHash(c.Parameter), out var p)) return false;
        return c.Mode switch
        {
            AnimatorConditionMode.If => p.Value != 0,
            AnimatorConditionMode.IfNot => p.Value == 0,
            AnimatorConditionMode.Greater => p.Value > c.Threshold,
            AnimatorConditionMode.Less => p.Value < c.Threshold,
            AnimatorConditionMode.Equals => p.Value == c.Threshold,
            _ => p.Value != c.Threshold,
        };
    }

    private void Consume(AnimatorConditionData c)
    {
        if (parameters.TryGetValue(StringToHash(c.Parameter), out var p) && p.Data.Type == AnimatorParameterType.Trigger) p.Value = 0;
    }

    private sealed class Parameter(AnimatorParameterData data)
    {
        public readonly AnimatorParameterData Data = data;
        public readonly int Hash = StringToHash(data.Name);
        public float Value = data.Default;
    }

    private sealed class State
    {
        public readonly AnimatorStateData Data;
        public readonly int Hash;
        public readonly AnimationClip? Clip;
        public readonly StateMachineBehaviour[] Behaviours;
        public Action<float>[]? Setters;

        public State(Animator owner, AnimatorStateData data, string where)
        {
            Data = data;
            Hash = StringToHash(data.Name);
            Clip = data.Clip.Length > 0 ? owner.controller!.ResolveClip(data.Clip) : null;
            Behaviours = [.. data.Behaviours.Select(b => StateBehaviours.Create(b, where)).OfType<StateMachineBehaviour>()];
        }

        public float Length => Clip is not null ? Clip.Length : Math.Max(0f, Data.Length);
    }

    private sealed class Layer
    {
        private readonly AnimatorLayerData data;
        private readonly int index;
        private readonly Dictionary<string, State> states = new(StringComparer.Ordinal);
        private readonly State? defaultState;

        public Layer(Animator owner, AnimatorLayerData data, int index)
        {
            this.data = data;
            this.index = index;
            foreach (var s in data.States) states[s.Name] = new State(owner, s, $"Animator {owner.Name}, state {s.Name}");
            defaultState = states.GetValueOrDefault(data.DefaultState) ?? (data.States.Count > 0 ? states[data.States[0].Name] : null);
        }

        public State? Current;
        public float Time;
        public int Direction = 1;

        public State? Find(string name) => states.GetValueOrDefault(name);

        public AnimatorStateInfo Info => Current is null ? default
            : new AnimatorStateInfo(Current.Data.Name, Current.Hash, Normalized, Current.Length, Current.Data.Loop, Current.Data.Speed);

        private float Normalized => Current is null || Current.Length <= 0f ? 0f : Time / Current.Length;

        public void EnterDefault(Animator owner)
        {
            if (defaultState is not null) Enter(owner, defaultState, 0f, 1);
        }

        public void Enter(Animator owner, State state, float normalizedTime, int direction)
        {
            Current = state;
            Direction = direction;
            Time = normalizedTime * state.Length;
            Sample(owner);
            var info = Info;
            foreach (var b in state.Behaviours)
            {
                try { b.OnStateEnter(owner, info, index); }
                catch (Exception e) { Debug.LogException(e, owner); }
                if (!ReferenceEquals(Current, state)) return;
            }
        }

        public void Sample(Animator owner)
        {
            var state = Current;
            if (state?.Clip is null) return;
            state.Setters ??= Animation.BindClip(owner, state.Clip);
            float t = Time;
            float length = state.Clip.Length;
            if (state.Data.Loop && length > 0f) t -= MathF.Floor(t / length) * length;
            Animation.SampleClip(owner, state.Clip, state.Setters, Math.Clamp(t, 0f, length));
        }

        public void Step(Animator owner, float delta)
        {
            var state = Current;
            if (state is null) return;
            float length = state.Length;
            float before = Time;
            Time += delta * state.Data.Speed * Direction;
            if (!state.Data.Loop) Time = Math.Clamp(Time, 0f, length);
            Sample(owner);
            if (Time > before && length > 0f) RaiseEvents(owner, state, before / length, Time / length);
            if (!ReferenceEquals(Current, state)) return;
            if (TryTransition(owner)) return;
            var info = Info;
            foreach (var b in state.Behaviours)
            {
                try { b.OnStateUpdate(owner, info, index); }
                catch (Exception e) { Debug.LogException(e, owner); }
            }
        }

        // The cycle of a normalized time, held far below the largest int so that the cycle arithmetic cannot overflow.
        private static int Cycle(float normalized)
        {
            float cycle = MathF.Floor(normalized);
            return cycle >= int.MaxValue / 4 ? int.MaxValue / 4 : cycle <= -1f ? -1 : (int)cycle;
        }

        /// <summary>Sends the events whose time lies in (from, to], in every cycle a looping state passes.</summary>
        private void RaiseEvents(Animator owner, State state, float from, float to)
        {
            if (state.Data.Events.Count == 0) return;
            // The start of a state counts as just before 0, so that an event at 0 is sent once.
            if (from == 0f) from = -1e-6f;
            int first = Cycle(from), last = Cycle(to);
            if (!state.Data.Loop) first = last = 0;
            // A frame that passes more cycles than this (a huge speed) sends the events of the last ones only.
            if (last - first >= MaxEventCyclesPerFrame) first = last - MaxEventCyclesPerFrame + 1;
            for (int cycle = first; cycle <= last; cycle++)
            {
                foreach (var e in state.Data.Events)
                {
                    float at = cycle + e.Time;
                    if (at <= from || at > to) continue;
                    object? argument = e.Number.HasValue ? e.Number.Value : e.Argument;
                    owner.GameObject.SendMessage(e.Method, argument);
                    if (!ReferenceEquals(Current, state) || !owner.IsAlive) return;
                }
            }
        }

        private bool TryTransition(Animator owner)
        {
            var state = Current!;
            foreach (var t in data.Transitions)
            {
                bool any = t.From.Length == 0 || t.From == "*";
                if (!any && t.From != state.Data.Name) continue;
                if (any && t.To == state.Data.Name) continue;
                if (t.ExitTime is null && t.Conditions.Count == 0) continue;
                if (t.ExitTime is { } exit && (state.Length <= 0f ? 1f : Time / state.Length) < exit) continue;
                if (!t.Conditions.All(owner.Holds)) continue;
                var target = Find(t.To);
                if (target is null)
                {
                    Debug.LogError($"Animator {owner.Name}: a transition leads to no state {t.To}.", owner);
                    continue;
                }
                foreach (var c in t.Conditions) owner.Consume(c);
                Enter(owner, target, 0f, 1);
                return true;
            }
            return false;
        }
    }
}
