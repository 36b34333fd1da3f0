using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>The playback of one clip on an <see cref="Animation"/> component.</summary>
public sealed class AnimationState
{
    private readonly Animation owner;
    private WrapMode wrapMode;

    internal AnimationState(Animation owner, string name, AnimationClip clip)
    {
        this.owner = owner;
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Playing: advanced every frame by scaled time times <see cref="Speed"/>, and applied.</summary>
    public bool Enabled { get; set; }

    public float Weight { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public WrapMode WrapMode
    {
        get => wrapMode != WrapMode.Default ? wrapMode
            : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode
            : owner.WrapMode != WrapMode.Default ? owner.WrapMode : WrapMode.Once;
        set => wrapMode = value;
    }

    /// <summary>The time at which the clip is sampled, after wrapping.</summary>
    internal float SampleTime()
    {
        float length = Length;
        if (length <= 0f) return 0f;
        return WrapMode switch
        {
            WrapMode.Loop => Repeat(Time, length),
            WrapMode.PingPong => length - MathF.Abs(Repeat(Time, 2f * length) - length),
            _ => Math.Clamp(Time, 0f, length),
        };
    }

    /// <summary>Moves the time on; true when a clip that plays once has reached its end (forwards or backwards).</summary>
    internal bool Advance(float delta)
    {
        Time += delta * Speed;
        return WrapMode == WrapMode.Once && (Speed >= 0f ? Time >= Length : Time <= 0f);
    }

    private static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;
}

/// <summary>
/// Plays clips by name on its object and the objects below it. States advance after the frame's routine steps and
/// before the late updates. A state with speed 0 can be driven by hand through its time.
/// </summary>
public sealed class Animation : Behaviour
{
    [Serializable]
    public sealed class NamedClip
    {
        public string Name = "";
        public AnimationClip? Clip;
    }

    [SerializeField] private AnimationClip? clip;
    [SerializeField] private bool playAutomatically = true;
    [SerializeField] private WrapMode wrapMode;
    [SerializeField] private List<NamedClip> clips = [];

    private Dictionary<string, AnimationState>? states;
    // The states in a fixed array for the step, remade when clips are added or removed.
    private AnimationState[]? stepOrder;
    private readonly Dictionary<AnimationClip, Action<float>[]> bindings = [];

    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? Clip { get => clip; set => clip = value; }

    /// <summary>Play the default clip when the component starts.</summary>
    public bool PlayAutomatically { get => playAutomatically; set => playAutomatically = value; }

    public WrapMode WrapMode { get => wrapMode; set => wrapMode = value; }

    private Dictionary<string, AnimationState> States
    {
        get
        {
            if (states is not null) return states;
            states = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
            foreach (var c in clips)
                if (c.Clip is not null) states[c.Name] = new AnimationState(this, c.Name, c.Clip);
            if (clip is not null && !states.Values.Any(s => ReferenceEquals(s.Clip, clip))) states[clip.Name] = new AnimationState(this, clip.Name, clip);
            return states;
        }
    }

    public AnimationState? this[string name] => States.GetValueOrDefault(name);

    public IEnumerable<AnimationState> AllStates => States.Values;

    public int GetClipCount() => States.Count;

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Adds a clip under a name, replacing a clip of that name.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        clips.RemoveAll(c => c.Name == name);
        clips.Add(new NamedClip { Name = name, Clip = clip });
        States[name] = new AnimationState(this, name, clip);
        stepOrder = null;
    }

    public void RemoveClip(string name)
    {
        clips.RemoveAll(c => c.Name == name);
        States.Remove(name);
        stepOrder = null;
    }

    public bool IsPlaying => States.Values.Any(s => s.Enabled);

    public bool IsPlayingClip(string name) => this[name]?.Enabled == true;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip is not null && Play(States.First(p => ReferenceEquals(p.Value.Clip, clip)).Key);

    /// <summary>
    /// Plays the named clip from where its state stands (a stopped state stands at its start) and stops the
    /// others; false when there is no clip of that name.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null) return false;
        foreach (var other in States.Values)
            if (!ReferenceEquals(other, state) && other.Enabled) Stop(other);
        state.Enabled = true;
        state.Weight = 1f;
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in States.Values) Stop(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) Stop(s);
    }

    private static void Stop(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0f;
    }

    /// <summary>Applies the playing states at their current times now.</summary>
    public void Sample()
    {
        foreach (var s in States.Values)
            if (s.Enabled && s.Weight > 0f) Apply(s);
    }

    protected override void Start()
    {
        if (playAutomatically) Play();
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        GameObject.Scene.Steps.Players.Add(this, Step);
    }

    private void Step(float delta)
    {
        if (states is null) return;
        stepOrder ??= [.. states.Values];
        foreach (var s in stepOrder)
        {
            if (!s.Enabled) continue;
            bool ended = s.Advance(delta);
            // A clip that ends is shown at its end before it stops and rewinds.
            if (s.Weight > 0f) Apply(s);
            if (ended) Stop(s);
        }
    }

    private void Apply(AnimationState state)
    {
        if (!bindings.TryGetValue(state.Clip, out var setters))
        {
            setters = BindClip(this, state.Clip);
            bindings[state.Clip] = setters;
        }
        SampleClip(this, state.Clip, setters, state.SampleTime());
    }

    /// <summary>The setters of a clip's curves on the owner's object and the objects below it.</summary>
    internal static Action<float>[] BindClip(Behaviour owner, AnimationClip clip) => [.. clip.Curves.Select(c => Bind(owner, c))];

    /// <summary>Sets every value of the clip at time <paramref name="t"/>; a failing setter is logged.</summary>
    internal static void SampleClip(Behaviour owner, AnimationClip clip, Action<float>[] setters, float t)
    {
        var curves = clip.Curves;
        for (int i = 0; i < setters.Length && i < curves.Count; i++)
        {
            try { setters[i](curves[i].Curve.Evaluate(t)); }
            catch (Exception e) { Debug.LogException(e, owner); }
        }
    }

    /// <summary>The setter of one curve's value; one that does nothing (with a warning) when the target is missing.</summary>
    private static Action<float> Bind(Behaviour owner, AnimationClipCurve curve)
    {
        var target = curve.Path.Length == 0 ? owner.Transform : owner.Transform.Find(curve.Path);
        var setter = target is null ? null : Binder(target, curve.Component, curve.Property);
        if (setter is not null) return setter;
        Debug.LogWarning($"Clip value {curve.Path}:{curve.Component}.{curve.Property} has no target on {owner.Name}.", owner);
        return static _ => { };
    }

    private static Action<float>? Binder(Transform t, string component, string property)
    {
        int dot = property.LastIndexOf('.');
        string member = dot < 0 ? property : property[..dot];
        int part = dot < 0 ? -1 : ComponentIndex(property[(dot + 1)..]);
        switch (component)
        {
            case "Transform":
                if (part is < 0 or > 2) return null;
                return member switch
                {
                    "localPosition" => v => { if (t.IsAlive) t.LocalPosition = With(t.LocalPosition, part, v); },
                    "localScale" => v => { if (t.IsAlive) t.LocalScale = With(t.LocalScale, part, v); },
                    "localEulerAngles" => v => { if (t.IsAlive) t.LocalEulerAngles = With(t.LocalEulerAngles, part, v); },
                    _ => null,
                };
            case "GameObject":
                return property == "active" ? v => { if (t.IsAlive) t.GameObject.SetActive(v > 0.5f); } : null;
        }
        var type = ComponentTypes.Find(component);
        if (type is null || t.GameObject.GetComponent(type) is not { } c) return null;
        if (property == "enabled" && c is Behaviour b) return v => { if (b.IsAlive) b.Enabled = v > 0.5f; };
        return MemberSetter(c, member, part);
    }

    /// <summary>The index of a vector or colour part named by ".x" to ".w" or ".r" to ".a"; -2 for anything else.</summary>
    private static int ComponentIndex(string name) => name switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -2,
    };

    private static Action<float>? MemberSetter(Component c, string member, int part)
    {
        var type = c.GetType();
        var field = type.GetField(member, BindingFlags.Instance | BindingFlags.Public);
        var prop = field is null ? type.GetProperty(member, BindingFlags.Instance | BindingFlags.Public) : null;
        if (prop is { CanRead: false } or { CanWrite: false }) prop = null;
        var valueType = field?.FieldType ?? prop?.PropertyType;
        if (valueType is null || field is { IsInitOnly: true } || part == -2) return null;
        Func<object?> get = field is not null ? () => field.GetValue(c) : () => prop!.GetValue(c);
        Action<object?> set = field is not null ? v => field.SetValue(c, v) : v => prop!.SetValue(c, v);
        Func<float, object?>? convert = part < 0
            ? valueType == typeof(float) ? v => v
            : valueType == typeof(double) ? v => (double)v
            : valueType == typeof(int) ? v => (int)MathF.Round(v)
            : valueType == typeof(bool) ? v => v > 0.5f
            : null
            : valueType == typeof(Vector2) && part < 2 ? v => With((Vector2)get()!, part, v)
            : valueType == typeof(Vector3) && part < 3 ? v => With((Vector3)get()!, part, v)
            : valueType == typeof(Vector4) ? v => With((Vector4)get()!, part, v)
            : valueType == typeof(Color) ? v => (Color)With((Vector4)(Color)get()!, part, v)
            : null;
        if (convert is null) return null;
        return v => { if (c.IsAlive) set(convert(v)); };
    }

    private static Vector2 With(Vector2 v, int i, float x) { v[i] = x; return v; }

    private static Vector3 With(Vector3 v, int i, float x) { v[i] = x; return v; }

    private static Vector4 With(Vector4 v, int i, float x) { v[i] = x; return v; }
}
