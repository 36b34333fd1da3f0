/*
 * Drives the effect components (liner, particle pull, target trace and bomb) on a TestEngine and
 * checks what they leave in their renderers, particles, tweens and callbacks. The liner answers at
 * once, while the other effects need frames, which the tests run through engine.Host. The last
 * test reaches the trace and the liner from Lua through the installed host bindings. Each test
 * gets a new engine, disposed after it.
 */
using System.Numerics;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Rendering;
using Scripting;

namespace Client.Tests.UI.Ext;

public sealed class VisualEffectTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheLinerSkipsARepeatedPointDrawsFromTwoAndFillsTwentySteps()
    {
        var go = new GameObject("liner");
        var line = go.AddComponent<LineRenderer>();
        var liner = go.AddComponent<QorCrashLiner>();
        // The second call repeats the last point and is dropped, so one point remains. Points are
        // stored at z -1.
        liner.AddListPoint(1f, 2f);
        liner.AddListPoint(1f, 2f);
        Assert.Equal([new Vector3(1f, 2f, -1f)], liner.Points);
        Assert.Equal(1, line.PositionCount);
        Assert.Equal(0.2f, line.StartWidth);

        liner.AddListPoint(3f, 5f);
        Assert.Equal(new Vector3(3f, 5f, -1f), line.GetPosition(1));

        // Twenty points replace the earlier two. Point i lies at (i + 1) / 20 of the way, so the
        // start is left out and the end included: the first is (0.5, 0.2) and the last (10, 4).
        // The x values come out positive although the end is at -10.
        liner.FillLine(new Vector2(0f, 0f), new Vector2(-10f, 4f));
        Assert.Equal(20, liner.Points.Count);
        Assert.Equal(new Vector3(0.5f, 0.2f, -1f), liner.Points[0]);
        Assert.Equal(new Vector3(10f, 4f, -1f), liner.Points[19]);
        // Both ends share the same x, and there are still twenty points afterwards.
        liner.FillLine(new Vector2(2f, 0f), new Vector2(2f, 9f));
        Assert.Equal(20, liner.Points.Count);
        liner.ClearLinerData();
        Assert.Equal(0, line.PositionCount);
    }

    [Fact]
    public void ParticlesArePulledAFractionOfTheWayToTheTargetEachFrame()
    {
        var go = new GameObject("sparks");
        var system = go.AddComponent<ParticleSystem>();
        system.Main.MaxParticles = 4;
        var pull = go.AddComponent<QorParticle2Target>();
        pull.speed = 0.25f;
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(10f, 0f, 0f);
        pull.PlayTowards(target);
        system.SetParticles([new Particle { Position = new Vector3(-8f, 4f, 0f), RemainingLifetime = 5f, StartLifetime = 5f }], 1);
        var buffer = new Particle[4];
        system.GetParticles(buffer);
        var before = buffer[0].Position;
        engine.Host.RunFrames(1);
        system.GetParticles(buffer);
        // Positions count from the target in the custom simulation space, so a speed of 0.25
        // leaves three quarters of the distance: from -8 to about -6. In world space the same pull
        // towards x 10 would give -3.5, outside the tolerance.
        Assert.Equal(before.X * 0.75f, buffer[0].Position.X, 0.5f);
        Assert.Equal(ParticleSystemSimulationSpace.Custom, system.Main.SimulationSpace);
    }

    /// <summary>
    /// A target below the start makes the path bulge upwards (side 1), and one above makes it bulge
    /// downwards (side -1).
    /// </summary>
    [Theory]
    [InlineData(-3f, 1)]
    [InlineData(3f, -1)]
    public void ATraceArcsAwayFromTheTargetsSideNotifiesOnceAndFinishes(float targetY, int side)
    {
        var start = new GameObject("start").Transform;
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(4f, targetY, 0f);
        var flyer = new GameObject("flyer");
        var trace = flyer.AddComponent<QorTargetTrace>();
        var calls = new List<int>();
        trace.onFinish = calls.Add;
        trace.Trace(start, target);
        Assert.Equal(side, trace.Side);
        Assert.Equal(EffectTexts.TraceMarkerName, trace.Marker!.Name);
        float furthest = 0f;
        // The limit of 2000 frames keeps a trace that does not finish from hanging the test.
        for (int i = 0; i < 2000 && flyer.ActiveSelf; i++)
        {
            engine.Host.RunFrames(1);
            // The flyer may be destroyed during the frame just run, so it is checked before its
            // transform is read.
            if (!EngineObject.Exists(flyer)) break;
            var p = flyer.Transform.Position;
            // Height of the straight line from start to target at the flyer's x; with the target
            // at (4, -3) and x 2 it is -1.5. The greatest distance from it on the expected side
            // measures the arc.
            float chordY = targetY * p.X / 4f;
            furthest = side > 0 ? MathF.Max(furthest, p.Y - chordY) : MathF.Min(furthest, p.Y - chordY);
        }
        // The callback gets 1 first and 0 at the end, each once.
        Assert.Equal([1, 0], calls);
        Assert.True(side * furthest > 0.1f);
        engine.Host.RunFrames(1);
        Assert.False(EngineObject.Exists(flyer));
    }

    [Fact]
    public void ABombStartsItsFrameAnimationClipAndEveryCollectedTweenFromTheBeginning()
    {
        var go = new GameObject("bomb");
        // The object stays inactive while it is set up, so the bomb's tween list is filled in
        // before activation.
        go.SetActive(false);
        var bomb = go.AddComponent<QorZhaDanCtr>();
        var tweenObject = new GameObject("flash");
        var scale = tweenObject.AddComponent<TweenScale>();
        var alpha = tweenObject.AddComponent<TweenAlpha>();
        scale.duration = alpha.duration = 1f;
        bomb.tweenAnim = [scale];
        go.SetActive(true);
        Assert.False(tweenObject.ActiveSelf);
        // Only the scale tween is listed, but the alpha tween on the same object is collected as
        // well.
        Assert.Equal(2, bomb.Collected.Count);
        bomb.PlayBomb();
        Assert.True(tweenObject.ActiveSelf);
        Assert.True(scale.Enabled && alpha.Enabled);
        engine.Host.RunFrames(2);
        // After two frames of a one-second tween the factor must be small but above zero, which
        // shows that it restarted and is running.
        Assert.InRange(scale.tweenFactor, 0.001f, 0.2f);
    }

    [Fact]
    public void ScriptsReachTheCardTheTraceAndTheLiner()
    {
        using var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        var go = new GameObject("fx");
        lua.SetGlobal("__trace", go.AddComponent<QorTargetTrace>());
        lua.SetGlobal("__liner", go.AddComponent<QorCrashLiner>());
        // Raise turns a script error into an exception, so a missing binding fails the test here
        // and not at a later assertion.
        lua.DoString("""
            __trace.heightFactor = 0.5
            __liner:AddListPoint(1, 2)
            """, "test", ScriptErrorMode.Raise);
        Assert.Equal(0.5f, go.GetComponent<QorTargetTrace>()!.heightFactor);
        Assert.Single(go.GetComponent<QorCrashLiner>()!.Points);
    }
}
