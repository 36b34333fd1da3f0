/*
 * Exercises the tween helpers for position, scale, rotation, colour, size and paths, together with
 * the animation groups that are loaded as assets by name. Each test starts tweens on fresh
 * objects, advances an engine whose frames last 0.1 s, and compares transforms, widget values,
 * returned times and logged errors. Tests of named animations must call Serve before they use
 * UITools, because the assets are looked up through BootSeams.Update. Path tests first clear and
 * then fill the point list held by TweenTools, which is shared between calls.
 */
using System.Numerics;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Tweening;
using static Client.UI.Views.UIEventKinds;

namespace Client.Tests.UI.Ext;

public sealed class TweenToolsTests : IDisposable
{
    private readonly TestEngine engine = new();

    public TweenToolsTests() => engine.Host.FrameStep = 0.1f;

    public void Dispose() => engine.Dispose();


    [Fact]
    public void EachBeginAddsItsTweenAppliesTheStartAtOnceAndStartsAfterTheDelay()
    {
        var go = new GameObject("widget");
        var widget = go.AddComponent<UIWidget>();
        // The size differs from the tween's start width of 40, so the later check can tell an
        // applied start value from an untouched widget.
        widget.SetDimensions(10, 10);

        var position = TweenTools.BeginTweenPosition(go, new Vector3(1, 0, 0), new Vector3(5, 0, 0), false, 1f, 0.5f)!;
        var scale = TweenTools.BeginTweenScale(go, new Vector3(2, 2, 2), Vector3.One, 1f, 0.5f)!;
        var alpha = TweenTools.BeginTweenAlpha(go, 0f, 1f, 1f, 0.5f)!;
        var width = TweenTools.BeginTweenWidth(go, 40, 80, 1f, 0.5f)!;
        Assert.Equal((0.5f, 0.5f, 0.5f, 0.5f), (position.delay, scale.delay, alpha.delay, width.delay));
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Equal((0f, 40), (widget.alpha, widget.width));

        // At 0.4 s the 0.5 s delay is still running, so the start values must hold.
        engine.Host.RunFrames(4);
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.LocalPosition);
        Assert.Equal((0f, 40), (widget.alpha, widget.width));
        // Sixteen frames make 1.6 s, past the 0.5 s delay plus the 1 s duration.
        engine.Host.RunFrames(12);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.LocalPosition);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal((1f, 80), (widget.alpha, widget.width));
    }

    [Fact]
    public void AZeroDurationPutsTheEndValueAtOnce()
    {
        var go = new GameObject("instant");
        // A duration of zero also overrides the delay of 1 s given here: the end value is checked
        // without running a frame. The next call passes a negative duration.
        TweenTools.BeginTweenPosition(go, Vector3.Zero, new Vector3(3, 4, 0), true, 0f, 1f);
        TweenTools.BeginTweenColor(go, Color.White, Color.Red, -1f, 0f);
        TweenTools.ScaleTo(go, 2f, 3f, 0f);
        Assert.Equal(new Vector3(3, 4, 0), go.Transform.Position);
        // Two-number scale forms give z the scale 0.
        Assert.Equal(new Vector3(2, 3, 0), go.Transform.LocalScale);
        // The object carries no UIWidget, so a height tween has nothing to drive and gives null
        // with a logged error.
        Assert.Null(TweenTools.BeginTweenHeight(go, 1, 2, 1f, 0f));
        Assert.Single(engine.Errors(m => m.StartsWith(AnimationTexts.NoWidgetMessage, StringComparison.Ordinal)));
    }

    [Fact]
    public void AWorldMoveWithADelayHoldsTheCurrentWorldPositionEvenAfterALocalMove()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 50, 0);
        var go = new GameObject("mover");
        go.Transform.SetParent(parent.Transform, false);
        // The local move to (1, 2) under a parent at (100, 50) gives the world position (101, 52),
        // which the delayed tween below has to take as its start.
        TweenTools.PositionLocalTo(go, 1f, 2f, 0f);
        Assert.Equal(new Vector3(101, 52, 0), go.Transform.Position);

        TweenTools.PositionWorldToWD(go, 0f, 0f, 1f, 1f);
        // Nine frames stay inside the 1 s delay. Checking after each one catches a jump back to an
        // older position in any single frame.
        for (int i = 0; i < 9; i++)
        {
            engine.Host.RunFrame();
            VectorAssert.Near(new Vector3(101, 52, 0), go.Transform.Position);
        }
        // Together with the nine frames above this is 2.1 s, just past the delay and duration of 1
        // s each. The target is the world origin, not the parent's.
        engine.Host.RunFrames(12);
        VectorAssert.Near(Vector3.Zero, go.Transform.Position);
    }

    [Fact]
    public void RotationFormsTurnAboutTheirAxis()
    {
        var go = new GameObject("turner");
        TweenTools.RotationYToWD(go, 90f, 0.5f, 0f);
        // Seven frames outlast the 0.5 s turn. A quarter turn about Y carries the forward axis
        // from +Z to +X.
        engine.Host.RunFrames(7);
        var forward = go.Transform.Forward;
        VectorAssert.Near(new Vector3(1, 0, 0), forward);
        // With no duration the turn is complete at once, so X already points along Y without
        // another frame.
        TweenTools.RotationZWD(go, 0f, 90f, 0f, 0f);
        VectorAssert.Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, go.Transform.LocalRotation));
    }

    [Fact]
    public void CleanAllTweenDisablesOnlyTheObjectsOwnTweens()
    {
        var go = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform, false);
        var own = TweenTools.BeginTweenScale(go, Vector3.Zero, Vector3.One, 1f, 0f)!;
        var ownMove = TweenTools.BeginTweenPosition(go, Vector3.Zero, Vector3.One, false, 1f, 0f)!;
        // The child's tween must survive: cleaning covers the tweens on the given object and does
        // not go down the hierarchy.
        var childs = TweenTools.BeginTweenScale(child, Vector3.Zero, Vector3.One, 1f, 0f)!;
        TweenTools.CleanAllTween(go);
        Assert.False(own.Enabled);
        Assert.False(ownMove.Enabled);
        Assert.True(childs.Enabled);
    }

    /// <summary>
    /// Builds a one-entry animation. The group test needs it to advance evenly, so that a move by 1
    /// over 1 s reads 0.1 after a tenth of a second.
    /// </summary>
    private static QorTAnimData Move(float duration, Vector3 by)
    {
        var data = new QorTAnimData();
        data.anims.Add(new QorTAnimData.Data { animationType = 2, duration = duration, endValue = by, easeType = 1 });
        return data;
    }

    /// <summary>
    /// Replaces the asset source with one that knows just the given names: "coins" is found as
    /// "Assets/Config/Animation/coins.asset". Any name left out acts as a missing asset, and a
    /// second call drops the assets of the first.
    /// </summary>
    private static void Serve(params (string Key, object Asset)[] assets) =>
        BootSeams.Update = new CountingAssets(assets.ToDictionary(a => "Assets/Config/Animation/" + a.Key + ".asset", a => a.Asset));

    [Fact]
    public void AGroupPlaysOwnersBeyondTheListedNodesWithTheDefaultNodesGrowingDelays()
    {
        var group = new QorTGroupAnimData
        {
            animNodes = [new AnimNode { animData = Move(0.1f, Vector3.Zero) }, new AnimNode { animData = Move(0.1f, Vector3.Zero) }, new AnimNode { animData = Move(0.1f, Vector3.Zero) }],
            defaultAnim = new DefaultAnimNode { animData = Move(1f, new Vector3(1, 0, 0)), delay = 0.1f, delayInterval = 0.2f },
        };
        Serve(("coins", group));
        // Five owners meet three listed nodes, so owners 3 and 4 fall back to the default node.
        var owners = Enumerable.Range(0, 5).Select(i => new GameObject("coin" + i)).ToArray();
        // This owner already has a running move and a running scale. Both must be stopped when the
        // group takes it over, or the old move would fight the new one over the position.
        var busy = owners[3];
        var running = Tweens.Move(busy.Transform, new Vector3(50, 0, 0), 5f);
        var completed = false;
        running.OnComplete(() => completed = true);
        var toolkit = TweenTools.BeginTweenScale(busy, Vector3.Zero, Vector3.One, 5f, 0f)!;

        // The time returned reaches to the end of the last owner: its start at 0.4 s plus the 1 s
        // move gives 1.4.
        Assert.Equal(1.4f, UITools.PlayCalyxGroupAnim("coins", owners, [], 0), 4);
        // The old move is ended without its completion callback, so code waiting for that callback
        // is not told that the move arrived.
        Assert.False(running.IsActive);
        Assert.False(completed);
        Assert.False(toolkit.Enabled);

        // After 0.3 s owner 3 is at 0.1, so it started at 0.2 s, while owner 4 has not moved.
        // After 0.5 s owner 4 is at 0.1, which puts its start at 0.4 s, one interval of 0.2 s
        // later.
        engine.Host.RunFrames(3);
        Assert.Equal(0.1f, owners[3].Transform.LocalPosition.X, 2);
        Assert.Equal(0f, owners[4].Transform.LocalPosition.X);
        engine.Host.RunFrames(2);
        Assert.Equal(0.1f, owners[4].Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void MissingOrTooSmallGroupsLogAndGiveZero()
    {
        var small = new QorTGroupAnimData { animNodes = [new AnimNode { animData = Move(1f, Vector3.One), delay = 2f }] };
        Serve(("small", small), ("empty", new QorTGroupAnimData()));
        var owners = new[] { new GameObject("a"), new GameObject("b") };

        // The first name has no asset; the second group has one node for two owners and no default
        // node. Each case logs one error and gives 0 instead of throwing.
        Assert.Equal(0f, UITools.PlayCalyxGroupAnim("none", owners, null, 0));
        Assert.Equal(0f, UITools.PlayCalyxGroupAnim("small", owners, null, 0));
        Assert.Equal(2, engine.Errors().Count);
        Assert.Equal(0f, UITools.PlayCalyxGroupAnim("empty", [], null, 0));

        // The time of a node includes its delay: 2 s + 1 s = 3.
        Assert.Equal(3f, UITools.GetCalyxGroupAnimTime("small"));
        Assert.Equal(1, UITools.GetCalyxGroupAnimLength("small"));
        Assert.Equal(0f, UITools.GetCalyxGroupAnimTime("empty"));
        Assert.Equal(0f, UITools.GetCalyxGroupAnimTime("none"));
        Assert.Equal(0, UITools.GetCalyxGroupAnimLength("none"));
        Assert.Equal(4, engine.Errors().Count);
    }

    [Fact]
    public void PlayCalyxTweenTowardsAPositionBendsOnlyForThatCall()
    {
        var data = new QorTAnimData();
        // The entry sets no endValue, so the end point checked below can come only from the
        // position passed to PlayCalyxTween.
        data.anims.Add(new QorTAnimData.Data { animationType = 1, duration = 0.5f, isEndPath = true, easeType = 1 });
        Serve(("fly", data));
        var go = new GameObject("chip");
        // The result is the 0.5 s delay plus the 0.5 s duration.
        Assert.Equal(1f, UITools.PlayCalyxTween(go, "fly", new Vector3(7, 8, 0), 0.5f, true));
        var player = go.GetComponent<QorAnimPlayer>()!;
        // The bend asked for by the last argument must not stay on the player, or later calls on
        // the same object would bend too.
        Assert.False(player.recalculateRelativePath);
        Assert.Equal(0.75f, UITools.GetCalyxTweenTime("fly", 0.25f));
        engine.Host.RunFrames(12);
        VectorAssert.Near(new Vector3(7, 8, 0), go.Transform.Position);
    }

    [Fact]
    public void APathMoveUsesTheDefaultEaseAndItsMessagesReachTheRelayAndTheScripts()
    {
        var go = new GameObject("path");
        var calls = new List<(int Id, object? Payload)>();
        // The hub's handler is static; it is set here so that the test can record the id and
        // payload of each message.
        WexUIEventHandle.objectHandle = (id, arg) => calls.Add((id, arg));
        int start = UITools.AddEvtArg(go, "s", TweenRelayStart);
        int complete = UITools.AddEvtArg(go, "c", TweenRelayComplete);
        var relay = go.GetComponent<TweenEventRelay>()!;
        int updates = 0;
        relay.relayOnUpdate += _ => updates++;

        // Points stay in the shared list until they are cleared, so leftovers from an earlier path
        // would otherwise become part of this one.
        TweenTools.ClearPathTweenPoints();
        TweenTools.AddPathTweenPoint(new Vector3(10, 0, 0));
        Assert.NotNull(TweenTools.AddPathMove(go, 1f, 0f, true, "", true, true, true));
        engine.Host.RunFrames(5);
        // The default ease is linear.
        Assert.Equal(5f, go.Transform.LocalPosition.X, 2);
        Assert.Equal([(start, (object?)go)], calls);
        // Eleven frames pass the 1 s end. The start message must still be there only once,
        // followed by one complete message.
        engine.Host.RunFrames(6);
        Assert.Equal([(start, (object?)go), (complete, go)], calls);
        Assert.True(updates >= 10);
    }

    [Fact]
    public void StopPathTweensStopsWhereTheyAreWithoutTheCompleteMessage()
    {
        var go = new GameObject("path");
        var relay = go.AddComponent<TweenEventRelay>();
        int completes = 0;
        relay.relayOnComplete += _ => completes++;
        TweenTools.ClearPathTweenPoints();
        TweenTools.AddPathTweenPoint(new Vector3(10, 0, 0));
        TweenTools.AddPathMove(go, 1f, 0f, false, "Linear", false, false, true);
        TweenTools.AddPathRotate(go, 1f, 0f, false, new Vector3(0, 0, 90), "", false, false, true);
        engine.Host.RunFrames(3);
        TweenTools.StopPathTweens(go);
        float x = go.Transform.Position.X;
        // Ten more frames would carry both tweens beyond their 1 s end, so a tween that was only
        // slowed or still alive would show here.
        engine.Host.RunFrames(10);
        Assert.Equal(x, go.Transform.Position.X);
        Assert.Equal(0, completes);

        TweenTools.ClearPathTweenPoints();
        Assert.Null(TweenTools.AddPathMove(go, 1f, 0f, false, "", false, false, false));
        Assert.Single(engine.Errors(), AnimationTexts.NoPathPointsMessage);
    }

    [Fact]
    public void TheRelaysMessagesAreAnsweredOnlyByItsThreeHandlers()
    {
        var handlers = Messages.For(typeof(TweenEventRelay));
        // The keys are sorted before the comparison, so the expected constants must stand in the
        // sort order of their values.
        Assert.Equal([AnimationTexts.TweenCompleteMessage, AnimationTexts.TweenStartMessage, AnimationTexts.TweenUpdateMessage], handlers.Keys.Order());
    }
}
