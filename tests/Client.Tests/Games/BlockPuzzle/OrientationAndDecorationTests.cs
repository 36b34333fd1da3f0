/*
 * Tests two separate areas: layouts that follow the screen's orientation, and the moving and fixed
 * decoration of the level map. OrientationTests resizes the screen and then either lets a frame
 * pass, in which the manager notices the change, or applies a preset directly. DecorationTests
 * places pictures from bounds and a step, then steps clouds, fireflies and appearances by an exact
 * number of frames. Both classes make a TestEngine of 1080 by 1920 for each test and dispose it
 * afterwards.
 */
using System.Numerics;
using Client.Tests.Shell;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Map;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>
/// The engine starts upright, so a test that needs landscape has to resize the screen first.
/// </summary>
public sealed class OrientationTests : IDisposable
{
    private readonly TestEngine engine = new(1080, 1920);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Allows a thousandth of a unit, since positions pass through floating-point transforms.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Landscape needs a width greater than the height, so the square of 1000 by 1000 counts as
    /// portrait.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, OrientationKind.Portrait)]
    [InlineData(1920, 1080, OrientationKind.Landscape)]
    [InlineData(1000, 1000, OrientationKind.Portrait)]
    public void TheScreenDecidesTheOrientation(int width, int height, OrientationKind kind)
    {
        Screen.SetSize(width, height);
        Assert.Equal(kind, OrientationManager.DetectOrientation());
        Assert.Equal(kind == OrientationKind.Landscape, OrientationManager.IsLandscape());
    }

    [Fact]
    public void TurningTheScreenAppliesEveryLandscapePresetInTheNextFrame()
    {
        // The manager is made before the objects, so they register with this one; an object that
        // finds none makes its own.
        var managerObject = new GameObject("Orientation");
        var manager = managerObject.AddComponent<OrientationManager>();
        // This object has no RectTransform, so its preset works through world position and
        // rotation. The panel below has one and takes anchors and sizes instead.
        var plain = new GameObject("Header").AddComponent<OrientationTransformableObject>();
        plain.portraitConfig.position = new Vector3(0, 5, 0);
        plain.landscapeConfig.position = new Vector3(7, 0, 0);
        plain.landscapeConfig.rotationEuler = new Vector3(0, 0, 90);
        var parent = new GameObject("Canvas").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(1000, 600);
        var panelObject = new GameObject("Board panel");
        panelObject.Transform.SetParent(parent.Transform, false);
        var rect = panelObject.AddComponent<RectTransform>();
        var panel = panelObject.AddComponent<OrientationTransformableObject>();
        panel.landscapeConfig.anchorMin = panel.landscapeConfig.anchorMax = new Vector2(0.5f, 0.5f);
        panel.landscapeConfig.width = 300;
        panel.landscapeConfig.height = 200;
        panel.landscapeConfig.rotationEuler = new Vector3(0, 0, 30);
        // A decoy: the world position must not be used for an object with a RectTransform, which
        // the check against 99 below confirms.
        panel.landscapeConfig.position = new Vector3(99, 99, 0);
        engine.Host.RunFrames(1);
        Assert.Equal(OrientationKind.Portrait, manager.CurrentOrientation);
        Near(new Vector3(0, 5, 0), plain.Transform.Position);
        // The panel's portrait preset was left at its defaults, which stretch it over the whole
        // 1000 by 600 parent.
        Assert.Equal(new Vector2(1000, 600), rect.Size);

        Screen.SetSize(1920, 1080);
        // No apply is called, so the manager has to notice the new size itself within this one
        // frame.
        engine.Host.RunFrames(1);

        Assert.Equal(OrientationKind.Landscape, manager.CurrentOrientation);
        Near(new Vector3(7, 0, 0), plain.Transform.Position);
        Assert.Equal(90f, plain.Transform.EulerAngles.Z, 2);
        Assert.Equal(new Vector2(300, 200), rect.Size);
        Assert.Equal(30f, panel.Transform.LocalEulerAngles.Z, 2);
        Assert.NotEqual(99f, panel.Transform.Position.X);
        // The change also leaves one log line that names the new orientation.
        Assert.Contains(engine.Plain(), l => l.Contains("playing", StringComparison.Ordinal) && l.Contains("Landscape", StringComparison.Ordinal));
    }

    [Fact]
    public void AWidthIsAppliedOnlyBetweenAnchorsThatAgree()
    {
        var parent = new GameObject("Parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(1000, 500);
        var go = new GameObject("Row");
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        var row = go.AddComponent<OrientationTransformableObject>();
        // The anchors span the parent in X (0 to 1) but meet in Y (both 0.5), so the two axes must
        // treat their explicit sizes differently.
        var preset = new OrientationTransformableObject.OrientationPreset
        {
            anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(1, 0.5f), sizeDelta = new Vector2(-40, 10), width = 300, height = 120,
        };

        row.ApplyConfiguration(preset.ToConfiguration());

        // X is stretched, so the width of 300 is ignored: 1000 - 40 = 960. In Y the anchors agree,
        // so the height of 120 replaces the 10 of sizeDelta.
        Assert.Equal(new Vector2(960, 120), rect.Size);
        preset.fillParent = true;
        row.ApplyConfiguration(preset.ToConfiguration());
        // With fillParent the explicit height is dropped as well, and sizeDelta decides both axes:
        // 1000 - 40 = 960 and 0 + 10 = 10.
        Assert.Equal(new Vector2(960, 10), rect.Size);
    }

    /// <summary>
    /// With full anchors, either a zero size or a zero offset is enough; size 5 with offset 10 has
    /// neither. The comparison is exact, so even a size of 0.0000001 counts as a size.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, true)]
    [InlineData(5f, 0f, 10f, 0f, false)]
    [InlineData(5f, 0f, 0f, 0f, true)]
    [InlineData(0f, 0.0000001f, 3f, 3f, false)]
    public void FillingTheParentNeedsFullAnchorsAndNoSizeOrNoOffset(float sizeX, float sizeY, float x, float y, bool fills)
    {
        var rect = new GameObject("R").AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(sizeX, sizeY);
        rect.AnchoredPosition = new Vector2(x, y);
        Assert.Equal(fills, OrientationTransformableObject.IsFillParent(rect));
        // An upper anchor of 0.9 no longer reaches the parent's edge, so the answer is false
        // whatever the size and offset are.
        rect.AnchorMax = new Vector2(1, 0.9f);
        Assert.False(OrientationTransformableObject.IsFillParent(rect));
    }

    [Fact]
    public void RegisteringWithoutAManagerMakesOneAndAGoneObjectIsDropped()
    {
        var first = new GameObject("First").AddComponent<OrientationTransformableObject>();
        var made = EngineObject.FindObjectOfType<OrientationManager>();
        Assert.NotNull(made);
        Assert.Equal(BlockPuzzleTexts.OrientationManagerName, made.Name);
        Assert.Same(made, first.manager);
        var secondObject = new GameObject("Second");
        // Kept inactive until its preset is filled in, so the position is already there when the
        // object registers.
        secondObject.SetActive(false);
        var second = secondObject.AddComponent<OrientationTransformableObject>();
        second.portraitConfig.position = new Vector3(3, 3, 0);
        secondObject.SetActive(true);
        Assert.Equal(2, made.configurations.Count);

        // The destroyed object's entry is dropped when the presets are applied. Two entries, plus
        // the one registered below, less this one, leave 2.
        EngineObject.DestroyImmediate(first.GameObject);
        // Registers a plain object that has no orientation component, so the manager must be able
        // to apply a configuration by itself.
        made.RegisterConfiguration(new GameObject("By object"), OrientationKind.Portrait, new OrientationTransformableObject.OrientationPreset { position = new Vector3(1, 2, 0) }.ToConfiguration());
        made.ForceApply();

        Assert.Equal(2, made.configurations.Count);
        Near(new Vector3(3, 3, 0), second.Transform.Position);
        Near(new Vector3(1, 2, 0), GameObject.Find("By object")!.Transform.Position);
        // Called once with a manager and once after it is destroyed; the second call finds nobody
        // to apply to and must warn instead of throwing.
        OrientationManager.ApplyAllManagers();
        EngineObject.DestroyImmediate(made.GameObject);
        OrientationManager.ApplyAllManagers();
        Assert.Contains(BlockPuzzleTexts.NoOrientationManagerWarning, engine.Warnings());
    }

    [Fact]
    public void ACaptureStoresThePresentStateWithAnglesFrom0To360()
    {
        var go = new GameObject("Captured");
        var o = go.AddComponent<OrientationTransformableObject>();
        go.Transform.Position = new Vector3(1, 2, 3);
        // An angle of -90 is read back as 270, the same direction within 0 to 360.
        go.Transform.EulerAngles = new Vector3(0, 0, -90);
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        o.CaptureLandscape();
        Assert.Equal(new Vector3(1, 2, 3), o.landscapeConfig.position);
        Assert.Equal(270f, o.landscapeConfig.rotationEuler.Z, 2);
        Assert.Equal(new Vector3(2, 2, 1), o.landscapeConfig.scale);
        Assert.False(o.HasRectTransform());
        // Portrait was not captured, so its preset still holds the zero position. Moving there
        // first proves that the landscape call below really restores the captured place.
        o.ApplyPortrait();
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        o.ApplyLandscape();
        Near(new Vector3(1, 2, 3), go.Transform.Position);
    }
}

/// <summary>
/// Frame lengths are set by hand in the animated cases, so the values after a given number of
/// frames can be checked exactly.
/// </summary>
public sealed class DecorationTests : IDisposable
{
    private readonly TestEngine engine = new(1080, 1920);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The picture covers a part of a 64 by 64 texture, so a decoration sized by the texture
    /// instead of the sprite would be noticed.
    /// </summary>
    private static Sprite Picture(int w = 40, int h = 30) => new(new Texture2D(64, 64), new Rect(0, 0, w, h));

    /// <summary>
    /// Sets the sprites, then the target by Initialize, then the bounds. Placing starts from these
    /// three, and the tests call Rebuild themselves.
    /// </summary>
    private static MapDecorator Decorator(params Sprite?[] sprites)
    {
        var container = new GameObject("Levels");
        var decorator = container.AddComponent<MapDecorator>();
        decorator.decorativeSprites = sprites;
        decorator.Initialize(container.Transform);
        decorator.SetBounds(new Rect(0, 0, 500, 1000));
        return decorator;
    }

    /// <summary>
    /// Picks the children by their name prefix, so anything else in the container is not counted.
    /// </summary>
    private static Transform[] Decorations(MapDecorator d) =>
        [.. d.targetContainer!.Cast<Transform>().Where(t => t.Name.StartsWith(BlockPuzzleTexts.MapDecorationPrefix, StringComparison.Ordinal))];

    [Fact]
    public void DecorationsAlternateFromTheRightEdgeOnePerStepUpToTheTopBound()
    {
        var d = Decorator(Picture());
        d.Rebuild();

        var made = Decorations(d);
        // Steps of 100 from 0 up to and including the top bound of 1000 give 11 pictures.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => 100f * i), made.Select(t => t.Position.Y));
        // Even ones stand 20 in from the right edge (500 - 20 = 480), odd ones 20 in from the
        // left.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => i % 2 == 0 ? 480f : 20f), made.Select(t => t.Position.X));
        Assert.Equal(Enumerable.Range(0, 11).Select(i => "Decoration " + i), made.Select(t => t.Name));
        var rect = made[0].GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(40, 30), rect.Size);
        Assert.NotNull(made[0].GameObject.GetComponent<MapObjectAppearance>());

        d.Rebuild();
        // Still 11 and not 22, so a rebuild removes its earlier pictures first.
        Assert.Equal(11, Decorations(d).Length);
        // Bounds without width leave nothing to place in, and a rebuild then keeps the present
        // pictures instead of clearing them.
        d.SetBounds(new Rect(0, 0, 0, 1000));
        d.Rebuild();
        Assert.Equal(11, Decorations(d).Length);
    }

    [Fact]
    public void AMissingPictureLeavesAGapAndTheSettersKeepTheirLimits()
    {
        var d = Decorator(Picture(), null);
        d.Rebuild();
        // The sprites are used in turn, so the null falls on each odd step. Those heights stay
        // empty and the later pictures do not move down.
        Assert.Equal([0f, 200f, 400f, 600f, 800f, 1000f], Decorations(d).Select(t => t.Position.Y));

        // A step has a lower limit of 10 and a padding one of 0, so a step of 5 becomes 10.
        d.StepDistance = 5;
        Assert.Equal(10f, d.StepDistance);
        d.LeftPadding = -3;
        Assert.Equal(0f, d.LeftPadding);
        // The same limits hold here: step 1 becomes 10 and left inset -1 becomes 0. The layout is
        // also rebuilt at once, as the first picture stands at 50 without a call to Rebuild.
        d.SetLayout(50, 1, -1, 30);
        Assert.Equal((50f, 10f, 0f, 30f), (d.startOffset, d.stepDistance, d.leftInset, d.rightInset));
        Assert.Equal(50f, Decorations(d)[0].Position.Y);

        // The limit holds before Initialize too, and setting a value must not mark the decorator
        // as ready.
        var early = new GameObject("Early").AddComponent<MapDecorator>();
        early.StepDistance = 4;
        Assert.Equal(10f, early.stepDistance);
        Assert.False(early.isInitialized);

        // A rebuild before the layout values are taken (step 0) builds nothing rather than never ending.
        var unready = new GameObject("Unready").AddComponent<MapDecorator>();
        unready.decorativeSprites = [Picture()];
        // The target is set by hand, without Initialize, so the step is still 0 and a loop up to
        // the top bound would not advance.
        unready.targetContainer = unready.Transform;
        unready.SetBounds(new Rect(0, 0, 500, 1000));
        unready.Rebuild();
        Assert.Equal(0, unready.Transform.ChildCount);
    }

    [Fact]
    public void ACloudTurnsBackExactlyAtItsLimit()
    {
        var cloud = new GameObject("Cloud").AddComponent<CloudAnimation>();
        // Starts 0.1 short of the limit at 5, so one frame of 0.1 s carries it there. It must land
        // on 5 itself, not beyond, with Y and Z unchanged.
        cloud.Transform.Position = new Vector3(4.9f, 1, 2);
        engine.Host.FrameStep = 0.1f;
        engine.Host.RunFrames(1);
        Assert.Equal(new Vector3(5, 1, 2), cloud.Transform.Position);
        Assert.False(cloud.movingRight);
        engine.Host.RunFrames(1);
        Assert.True(cloud.Transform.Position.X < 5f);
    }

    [Fact]
    public void FirefliesArePulledHardInsideTheBoundaryAndGentlyOutside()
    {
        var system = new GameObject("Fireflies").AddComponent<ParticleSystem>();
        // Stopped, so that the system adds no particles of its own to the two set here; their
        // lifetime of 100 keeps both alive through the test.
        system.Stop();
        system.SetParticles(
        [
            new Particle { Position = new Vector3(3, 0, 0), RemainingLifetime = 100, StartLifetime = 100 },
            new Particle { Position = new Vector3(0, -8, 0), RemainingLifetime = 100, StartLifetime = 100 },
        ], 2);
        var patrol = system.GameObject.AddComponent<PatrollingParticle>();
        patrol.fireflySystem = system;
        engine.Host.FrameStep = 0.05f;
        engine.Host.RunFrames(1);

        var read = new Particle[2];
        system.GetParticles(read);
        // One frame pulls the particle 3 units from the centre by 1 towards it, but the one 8
        // units away by just 0.2.
        Assert.Equal(new Vector3(-1, 0, 0), read[0].Velocity);
        Assert.Equal(new Vector3(0, 0.2f, 0), read[1].Velocity);
        Assert.Same(system.Noise, patrol.noiseModule);

        engine.Host.RunFrames(4);
        system.GetParticles(read);
        // Five frames at 1 each would give 5, so a speed of 2 shows that the pull is capped.
        Assert.Equal(new Vector3(-2, 0, 0), read[0].Velocity);
    }

    [Fact]
    public void AnAppearancePlaysOnceTheFirstFrameItsObjectIsOnScreen()
    {
        var go = new GameObject("Tree");
        go.AddComponent<RectTransform>();
        go.AddComponent<Animator>();
        // Left of the screen's edge at X 0, so two frames must pass without an appearance.
        go.Transform.Position = new Vector3(-50, 500, 0);
        var appearance = go.AddComponent<MapObjectAppearance>();
        engine.Host.RunFrames(2);
        Assert.False(appearance.hasAppeared);

        go.Transform.Position = new Vector3(500, 500, 0);
        // More frames than one, so an appearance that played again would log a second line and
        // fail the check for a single one.
        engine.Host.RunFrames(3);
        Assert.True(appearance.hasAppeared);
        // The animator here has no states: each play would log one line naming the state.
        Assert.Single(engine.Errors(), l => l.Contains(BlockPuzzleTexts.MapAppearState, StringComparison.Ordinal));
    }
}
