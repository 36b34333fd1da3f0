using System.Diagnostics;

namespace Engine;

/// <summary>What a profiler marker measures.</summary>
public enum ProfilerCategory
{
    Scripts,
    Internal,
    Animation,
    Physics,
    Particles,
    Gui,
    Render,
    Loading,
}

[Flags]
public enum ProfilerRecorderOptions
{
    None = 0,

    /// <summary>The value of a frame is the sum of its samples.</summary>
    SumAllSamplesInFrame = 1,

    /// <summary>A full recorder drops its oldest value.</summary>
    WrapAroundWhenCapacityReached = 2,
}

/// <summary>The markers the engine and the host code time every frame, by category.</summary>
public static class ProfilerMarkers
{
    // Process-wide: markers only name the engine's stages; each capture keeps its own samples.
    /// <summary>The whole frame.</summary>
    public static readonly ProfilerMarker PlayerLoop = new(ProfilerCategory.Internal, "PlayerLoop");

    /// <summary>Waiting for the frame's present (the window's v-sync).</summary>
    public static readonly ProfilerMarker PresentWait = new(ProfilerCategory.Internal, "Gfx.WaitForPresent");

    /// <summary>Waiting for the target frame rate.</summary>
    public static readonly ProfilerMarker FrameRateWait = new(ProfilerCategory.Internal, "WaitForTargetFPS");

    /// <summary>The scripts' per-frame update.</summary>
    public static readonly ProfilerMarker ScriptUpdate = new(ProfilerCategory.Scripts, "Lua.Update");

    /// <summary>The scripts' late update.</summary>
    public static readonly ProfilerMarker ScriptLateUpdate = new(ProfilerCategory.Scripts, "Lua.LateUpdate");

    /// <summary>The scripts' fixed update.</summary>
    public static readonly ProfilerMarker ScriptFixedUpdate = new(ProfilerCategory.Scripts, "Lua.FixedUpdate");

    /// <summary>Host events and callbacks handed to the scripts.</summary>
    public static readonly ProfilerMarker ScriptCallbacks = new(ProfilerCategory.Scripts, "Lua.Callbacks");

    public static readonly ProfilerMarker AnimatorUpdate = new(ProfilerCategory.Animation, "Animator.Update");

    public static readonly ProfilerMarker TweenUpdate = new(ProfilerCategory.Animation, "Tween.Update");

    /// <summary>The fixed steps, where the physics world steps.</summary>
    public static readonly ProfilerMarker PhysicsStep = new(ProfilerCategory.Physics, "Physics.Step");

    public static readonly ProfilerMarker ParticleUpdate = new(ProfilerCategory.Particles, "ParticleSystem.Update");

    /// <summary>The UI widgets' update.</summary>
    public static readonly ProfilerMarker WidgetUpdate = new(ProfilerCategory.Gui, "UI.WidgetUpdate");

    /// <summary>The UI panels' draw-call fill.</summary>
    public static readonly ProfilerMarker PanelFill = new(ProfilerCategory.Gui, "UI.PanelFill");

    /// <summary>Drawing the frame.</summary>
    public static readonly ProfilerMarker Render = new(ProfilerCategory.Render, "Render");

    public static readonly ProfilerMarker AssetLoad = new(ProfilerCategory.Loading, "Loading.AssetLoad");

    public static readonly ProfilerMarker BundleLoad = new(ProfilerCategory.Loading, "Loading.BundleLoad");

    public static readonly ProfilerMarker SceneLoad = new(ProfilerCategory.Loading, "Loading.SceneLoad");

    /// <summary>Every marker above, by category and name.</summary>
    internal static readonly ProfilerMarker[] All =
    [
        PlayerLoop, PresentWait, FrameRateWait, ScriptUpdate, ScriptLateUpdate, ScriptFixedUpdate, ScriptCallbacks, AnimatorUpdate,
        TweenUpdate, PhysicsStep, ParticleUpdate, WidgetUpdate, PanelFill, Render, AssetLoad, BundleLoad, SceneLoad,
    ];
}

/// <summary>A named timer of one category. Time between <see cref="Begin"/> and <see cref="End"/> adds to the current frame's value.</summary>
public sealed class ProfilerMarker(ProfilerCategory category, string name)
{
    public ProfilerCategory Category { get; } = category;

    public string Name { get; } = name;

    /// <summary>Times the scope of a using statement.</summary>
    public AutoScope Auto() => new(this, Stopwatch.GetTimestamp());

    /// <summary>Starts a sample; returns its start for <see cref="End(long)"/>.</summary>
    public long Begin() => Stopwatch.GetTimestamp();

    /// <summary>Ends the sample started at <paramref name="start"/>.</summary>
    public void End(long start) => EngineContext.Current.Profiler.Add(this, Stopwatch.GetElapsedTime(start).Ticks * 100);

    public readonly struct AutoScope(ProfilerMarker marker, long start) : IDisposable
    {
        public void Dispose() => marker.End(start);
    }
}

/// <summary>The per-frame sums of the markers of one engine.</summary>
internal sealed class FrameProfiler
{
    private readonly Dictionary<(ProfilerCategory, string), Accumulator> accumulators = [];

    public FrameProfiler()
    {
        foreach (var marker in ProfilerMarkers.All)
            accumulators[(marker.Category, marker.Name)] = new Accumulator();
    }

    /// <summary>The nanoseconds of one marker: the frame being measured and the last complete frame.</summary>
    internal sealed class Accumulator
    {
        public long Current;
        public long Last;
    }

    public void Add(ProfilerMarker marker, long nanoseconds)
    {
        // A marker may be timed on another thread (an asset load from a worker): the sum is kept atomically.
        if (accumulators.TryGetValue((marker.Category, marker.Name), out var accumulator)) Interlocked.Add(ref accumulator.Current, nanoseconds);
    }

    public Accumulator? Find(ProfilerCategory category, string name) => accumulators.GetValueOrDefault((category, name));

    /// <summary>Closes the frame: its sums become the last frame's values.</summary>
    public void EndFrame()
    {
        foreach (var accumulator in accumulators.Values)
        {
            accumulator.Last = Interlocked.Exchange(ref accumulator.Current, 0);
        }
    }
}

/// <summary>Reads the last frame's value of one marker, in nanoseconds.</summary>
public struct ProfilerRecorder : IDisposable
{
    private FrameProfiler.Accumulator? source;

    /// <summary>Whether the recorder started; an invalid recorder reads 0.</summary>
    public readonly bool Valid => source is not null;

    /// <summary>The last complete frame's value in nanoseconds.</summary>
    public readonly long LastValue => source?.Last ?? 0;

    /// <summary>A recorder of the named marker of the current engine; invalid when there is no such marker or the capacity is below 1.</summary>
    public static ProfilerRecorder StartNew(ProfilerCategory category, string markerName, int capacity = 1, ProfilerRecorderOptions options = ProfilerRecorderOptions.None)
    {
        _ = options;
        if (capacity < 1 || string.IsNullOrEmpty(markerName)) return default;
        return new ProfilerRecorder { source = EngineContext.Current.Profiler.Find(category, markerName) };
    }

    public void Dispose() => source = null;
}
