/*
 * Checks skeleton playback and drawing against a recording renderer: when queued animations
 * complete, when events arrive, which materials are drawn and how alpha reaches the vertices. Make
 * builds a host, a camera and an active skeleton from the splash fixture; the test then runs a
 * counted number of frames and reads scaled time, the pose or device.Draws. The caller owns the
 * returned host and has to dispose it.
 */
using System.Numerics;
using Client.Skeletal;
using Client.Tests.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Skeletal;

public sealed class SkeletonTests
{
    /// <summary>
    /// 1/64 is exact in binary, so summed frame times carry no rounding error: 64 frames make
    /// exactly 1 s, and the tests can compare times for equality.
    /// </summary>
    private const float Step = 1f / 64f;

    /// <summary>Sets an override in the object's before-render hook.</summary>
    private sealed class OverrideInHook : Behaviour
    {
        public Material? Replacement;

        protected override void OnWillRenderObject()
        {
            var renderer = GetComponent<SkeletonAnimation>()!;
            // Null only stops the hook from adding overrides; those already set stay until the
            // test clears them.
            if (Replacement is null) return;
            // Only the first atlas is overridden, so the second one keeps its own material for
            // comparison.
            foreach (var m in renderer.SkeletonDataAsset!.AtlasAssets[0].Materials) renderer.CustomMaterialOverride[m] = Replacement;
        }
    }

    private static (HeadlessHost Host, RecordingDevice Device, SkeletonAnimation Skeleton) Make()
    {
        var device = new RecordingDevice();
        var host = new HeadlessHost(new EngineOptions { ContentRoot = UiScene.Fixtures }, frameStep: Step, renderer: device);
        Debug.Logger.WriteToConsole = false;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var go = new GameObject("skeleton");
        // The object stays inactive until its data asset is set, so that activation finds the data
        // and builds the skeleton, as the assertion below confirms.
        go.SetActive(false);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataAsset = Resources.Load<SkeletonDataAsset>("Splash/splash-skeleton");
        go.SetActive(true);
        Assert.NotNull(skeleton.Skeleton);
        return (host, device, skeleton);
    }

    [Fact]
    public void QueuedEntriesCompleteAtTheirEndsAfterTheirDelaysAndAnEmptyAnimationEmptiesTheTrack()
    {
        // The delay counts from the end of the entry before. Each animation lasts 1 s, so outro
        // ends at 1 + 0 + 1 = 2 s or at 1 + 0.5 + 1 = 2.5 s.
        foreach (var (delay, second) in new[] { (0f, 2f), (0.5f, 2.5f) })
        {
            var (host, _, skeleton) = Make();
            using var h = host;
            var state = skeleton.AnimationState!;
            var completes = new List<(string, float)>();
            state.Complete += e => completes.Add((e.AnimationName, Time.ScaledTime));
            var a = state.SetAnimation(0, "intro", false)!;
            var b = state.AddAnimation(0, "outro", false, delay)!;
            Assert.Equal((1f, 1f), (a.AnimationEnd, b.AnimationEnd));
            host.RunFrames((int)(3f / Step));
            Assert.Equal([("intro", 1f), ("outro", second)], completes);
        }
        {
            var (host, _, skeleton) = Make();
            using var h = host;
            var state = skeleton.AnimationState!;
            state.SetAnimation(0, "outro", true);
            host.RunFrames(10);
            Assert.Equal("outro", state.CurrentAnimationName(0));
            state.SetEmptyAnimation(0, 0.2f);
            // Fading out over 0.2 s takes 12.8 frames of 1/64 s, so the track is empty after 13
            // and the root is back at rotation 0.
            host.RunFrames(13);
            Assert.Equal("", state.CurrentAnimationName(0));
            Assert.Null(state.GetCurrent(0));
            Assert.Equal(0f, skeleton.Skeleton!.FindBone("root")!.Rotation, 5);
        }
    }

    [Fact]
    public void UnknownAnimationNamesLogAnErrorAndGiveNoEntry()
    {
        var (host, _, skeleton) = Make();
        using var h = host;
        int errors = 0;
        Application.LogMessageReceived += (_, _, type) => errors += type == LogType.Error ? 1 : 0;
        Assert.Null(skeleton.AnimationState!.SetAnimation(0, "dance", false));
        Assert.Null(skeleton.AnimationState.AddAnimation(0, "dance", false, 0f));
        // Each of the two calls logs its own error and returns null instead of throwing.
        Assert.Equal(2, errors);
    }

    [Fact]
    public void EventsOfEveryLoopArriveAndThePoseOfTheFrameIsWhatLateUpdateSees()
    {
        var (host, _, skeleton) = Make();
        using var h = host;
        var heard = new List<(string, float)>();
        skeleton.AnimationState!.Event += (_, e) => heard.Add((e.Name, Time.ScaledTime));
        skeleton.AnimationState.SetAnimation(0, "outro", true);
        float seen = -1f;
        var probe = skeleton.GameObject.AddComponent<LateProbe>();
        probe.Late = () => seen = skeleton.Skeleton!.FindBone("root")!.Rotation;
        // 160 frames are exactly 2.5 s, so the third event falls on the very last frame and must
        // still arrive.
        host.RunFrames(160);
        Assert.Equal([("half", 0.5f), ("half", 1.5f), ("half", 2.5f)], heard);
        // 2.5 s: half way through the third cycle of a 0 → 10° turn.
        Assert.Equal(5f, seen, 4);
    }

    [Fact]
    public void AnOverrideSetInTheBeforeRenderHookIsDrawnInThatFrameInItsQueue()
    {
        var (host, device, skeleton) = Make();
        using var h = host;
        var atlasA = skeleton.SkeletonDataAsset!.AtlasAssets[0].Materials[0];
        var atlasB = skeleton.SkeletonDataAsset.AtlasAssets[1].Materials[0];
        Assert.Equal([atlasA, atlasB], skeleton.SharedMaterials);
        // The higher queue moves the replacement behind the second atlas in draw order, although
        // its own atlas comes first. SharedMaterials keeps the atlas order regardless.
        var replacement = new Material(atlasA) { Name = "clipped", RenderQueue = 3100 };
        var hook = skeleton.GameObject.AddComponent<OverrideInHook>();
        hook.Replacement = replacement;
        host.RunFrames(1);
        Assert.Equal(2, device.Draws.Count);
        Assert.Same(replacement, device.Draws[^1].Material);
        Assert.Same(atlasB, device.Draws[0].Material);
        Assert.Equal([replacement, atlasB], skeleton.SharedMaterials);

        // Both steps are needed: with Replacement still set, the hook would fill the cleared
        // dictionary again before the next draw.
        hook.Replacement = null;
        skeleton.CustomMaterialOverride.Clear();
        host.RunFrames(1);
        Assert.Equal([atlasA, atlasB], device.Draws.Select(d => d.Material));
    }

    [Fact]
    public void InitializeWithoutOverwriteKeepsTheSkeletonAndTheAlphaHalvesEveryVertex()
    {
        var (host, device, skeleton) = Make();
        using var h = host;
        var built = skeleton.Skeleton!;
        // A changed pose serves as a mark: Initialize(false) must leave it, while Initialize(true)
        // builds a new skeleton object.
        built.FindBone("logo")!.Rotation = 30f;
        skeleton.Initialize(false);
        Assert.Same(built, skeleton.Skeleton);
        Assert.Equal(30f, built.FindBone("logo")!.Rotation);
        skeleton.Initialize(true);
        Assert.NotSame(built, skeleton.Skeleton);

        // Read the property again here, because the variable built still refers to the replaced
        // skeleton.
        skeleton.Skeleton!.A = 0.5f;
        host.RunFrames(1);
        var colours = device.Draws.SelectMany(d => d.Mesh.Colors).ToList();
        Assert.Equal(8, colours.Count);
        Assert.All(colours, c => Assert.Equal(0.5f, c.A, 5));
        // A red of 0.95 beside an alpha of 0.5 shows that colours are not premultiplied, as red
        // could then be at most 0.5.
        Assert.Contains(colours, c => MathF.Abs(c.R - 0.95f) < 1e-5f);
    }
}

/// <summary>
/// Runs a test's action in LateUpdate, where the pose of the current frame is already applied;
/// without an action it does nothing.
/// </summary>
internal sealed class LateProbe : Behaviour
{
    public Action? Late;

    protected override void LateUpdate() => Late?.Invoke();
}
