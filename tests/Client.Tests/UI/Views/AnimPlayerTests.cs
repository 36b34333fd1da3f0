/*
 * Checks QorAnimPlayer, which plays the entries of a QorTAnimData on a game object and its
 * children, and checks that such data loads from JSON. Tests build entries with Entry, call Play
 * with an extra start delay, run frames and compare transforms or alpha. Play returns the time at
 * which the last entry it accepted ends. Data can be handed over directly or looked up by key
 * through the asset source in BootSeams.Update.
 */
using System.Globalization;
using System.Numerics;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

public sealed class AnimPlayerTests : IDisposable
{
    private readonly TestEngine engine = new();

    /// <summary>
    /// At 0.1 a frame, ten frames make one unit of duration. Tests that want an end value run two
    /// frames more than the entries need.
    /// </summary>
    public AnimPlayerTests() => engine.Host.FrameStep = 0.1f;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The kinds used below are 0, which follows wps; 2, which moves; 5, which scales to `end`; and
    /// 7, which fades to the alpha in end.Z.
    /// </summary>
    private static QorTAnimData.Data Entry(int kind, float duration = 1f, float delay = 0f, string child = "", Vector3 end = default,
        bool isEndPath = false, WaypointMode mode = WaypointMode.Relative, params Vector3[] wps) => new()
        {
            animationType = kind,
            duration = duration,
            delay = delay,
            childPath = child,
            endValue = end,
            easeType = 1,
            isEndPath = isEndPath,
            wpsMode = mode,
            wps = wps,
        };


    /// <summary>
    /// Each row gives the points, the new start, the new end and the expected middle. In the first
    /// the chord grows from 2 to 4, so (1, 1) becomes (2, 2). In the second it points the other
    /// way, yet the bump stays on the upper side: (-2, 2), not (-2, -2). In the third start and end
    /// coincide and the path shrinks to one point.
    /// </summary>
    public static TheoryData<Vector3[], Vector3, Vector3, Vector3> Remaps => new()
    {
        { [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)], Vector3.Zero, new(4, 0, 0), new(2, 2, 0) },
        { [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)], Vector3.Zero, new(-4, 0, 0), new(-2, 2, 0) },
        { [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)], new(3, 3, 0), new(3, 3, 0), new(3, 3, 0) },
        // A closed path keeps its authored offsets from the new start.
        { [new(0, 0, 0), new(1, 1, 0), new(0, 0, 0)], new(5, 5, 0), new(9, 9, 0), new(6, 6, 0) },
    };

    [Theory]
    [MemberData(nameof(Remaps))]
    public void PathRemapKeepsTheShapeAlongTheNewChord(Vector3[] points, Vector3 start, Vector3 end, Vector3 middle)
    {
        var remapped = QorAnimPlayer.PathRemap(points, start, end);
        Assert.Equal(3, remapped.Length);
        VectorAssert.Near(start, remapped[0]);
        VectorAssert.Near(middle, remapped[1]);
        // This holds for the closed path too: its middle is (1, 1) + (5, 5) = (6, 6), but its last
        // point is still the given end (9, 9).
        VectorAssert.Near(end, remapped[2]);
        // The closed path has a chord of length zero, and dividing by that would give NaN.
        Assert.DoesNotContain(remapped, p => float.IsNaN(p.X) || float.IsNaN(p.Y));
    }

    [Fact]
    public void TwoRelativePathsChainAndTheEndTimeCountsTheLatestEntry()
    {
        var go = new GameObject("mover");
        go.Transform.LocalPosition = new Vector3(10, 0, 0);
        var data = new QorTAnimData();
        data.anims.Add(Entry(0, 1f, wps: [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)]));
        // Only the shape counts in a relative path: (5, 5) to (5, 6) is a step of (0, 1) from
        // wherever the object then stands.
        data.anims.Add(Entry(0, 1f, delay: 1.5f, wps: [new(5, 5, 0), new(5, 6, 0)]));
        var player = go.AddComponent<QorAnimPlayer>();

        // The start delay counts once: 0.5 + 1 for the first entry, 0.5 + 1.5 + 1 = 3 for the
        // second, and the later end wins.
        Assert.Equal(3f, player.Play(data, 0.5f), 4);
        // 1.7 lies between the first path's end at 1.5 and the second's start at 2, so the object
        // rests at 10 + 2 = 12.
        engine.Host.RunFrames(17);
        VectorAssert.Near(new Vector3(12, 0, 0), go.Transform.LocalPosition);
        engine.Host.RunFrames(15);
        VectorAssert.Near(new Vector3(12, 1, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void AnEndPathEndsAtTheTargetInTheParentsSpaceAndIsBentOnlyWhenAsked()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var go = new GameObject("mover");
        go.Transform.SetParent(parent.Transform, false);
        var player = go.AddComponent<QorAnimPlayer>();
        // World 104 under a parent at 100 is local 4, the end both plays must reach.
        player.targetWorldPos = new Vector3(104, 0, 0);
        var data = new QorTAnimData();
        data.anims.Add(Entry(0, 1f, isEndPath: true, wps: [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)]));

        player.Play(data, 0f);
        // The stretches measure about 1.41 and 3.16. Half of the whole is 2.29, which is 0.87 into
        // the second stretch, where Y has come down to about 0.72.
        engine.Host.RunFrames(5);
        // Unbent: (0, 0) → (1, 1) → (4, 0); half way along the length is on the second stretch.
        Assert.True(go.Transform.LocalPosition.Y < 1f);
        engine.Host.RunFrames(7);
        VectorAssert.Near(new Vector3(4, 0, 0), go.Transform.LocalPosition);

        // The first play left the object at the target, and a path starts from where the object
        // stands.
        go.Transform.LocalPosition = Vector3.Zero;
        player.recalculateRelativePath = true;
        player.Play(data, 0f);
        engine.Host.RunFrames(5);
        // Bent: (0, 0) → (2, 2) → (4, 0); half way is the top of the bump.
        VectorAssert.Near(new Vector3(2, 2, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void ChildEntriesThatDoNotResolveAreSkippedAndPathEntriesOfChildrenAreRefused()
    {
        var go = new GameObject("owner");
        var child = new GameObject("icon");
        child.Transform.SetParent(go.Transform, false);
        var data = new QorTAnimData();
        data.childAnims.Add(Entry(5, 1f, child: "icon", end: new Vector3(2, 2, 2)));
        data.childAnims.Add(Entry(5, 9f, child: "missing", end: Vector3.One));
        data.childAnims.Add(Entry(0, 0.5f, child: "icon", wps: [Vector3.Zero, Vector3.One]));
        var player = go.AddComponent<QorAnimPlayer>();

        // The missing child's 9 and the refused path's 0.5 do not count, which leaves the scale
        // entry's 1.
        Assert.Equal(1f, player.Play(data, 0f));
        Assert.Equal(1f, player.Play(data, 0f));
        // Each play reports its skipped entries anew, hence two messages of either kind.
        Assert.Equal(2, engine.Errors(m => m == AnimationTexts.NoAnimChildMessage + "missing").Count);
        Assert.Equal(2, engine.Errors(m => m == string.Format(CultureInfo.InvariantCulture, AnimationTexts.BadAnimationTypeFormat, 0)).Count);
        engine.Host.RunFrames(12);
        VectorAssert.Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        // This sums from the data alone and resolves no children, so the entry for the missing
        // child counts: 0.5 + 9.
        Assert.Equal(9.5f, QorAnimPlayer.GetDataDuration(data, 0.5f));
        Assert.Equal(3f, QorAnimPlayer.GetDataDuration(new QorTAnimData(), 3f));
    }

    [Fact]
    public void AFadeAddsAPlainWidgetAndALocalEndMoveEndsAtTheTargetPlusTheOffset()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var go = new GameObject("owner");
        go.Transform.SetParent(parent.Transform, false);
        var child = new GameObject("glow");
        child.Transform.SetParent(go.Transform, false);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(10, 20, 0);
        var player = go.AddComponent<QorAnimPlayer>();
        player.target = target.Transform;
        var data = new QorTAnimData();
        data.anims.Add(Entry(2, 0.5f, end: new Vector3(2, 0, 0), isEndPath: true));
        data.childAnims.Add(Entry(7, 0.5f, child: "glow", end: new Vector3(0, 0, 0.25f)));

        player.Play(data, 0f);
        // The child had no widget, so Play had to add one before there was an alpha to fade.
        var widget = child.GetComponent<UIWidget>();
        Assert.NotNull(widget);
        engine.Host.RunFrames(7);
        // The offset is added in world space and the sum then converted to the parent's: (10 + 2 -
        // 100) / 2 = -44 and 20 / 2 = 10.
        VectorAssert.Near(new Vector3(-44, 10, 0), go.Transform.LocalPosition);
        Assert.Equal(0.25f, widget.alpha, 3);
    }

    [Fact]
    public void DataByKeyComesFromTheAnimationConfigsAndAMissingKeyLogsAndGivesZero()
    {
        var data = new QorTAnimData();
        data.anims.Add(Entry(5, 0.75f, delay: 0.25f, end: Vector3.One));
        // A key becomes a path in the animation config folder with the .asset ending, so "pop"
        // finds this entry.
        BootSeams.Update = new CountingAssets(new() { ["Assets/Config/Animation/pop.asset"] = data });
        var go = new GameObject("owner");

        // Start delay 0.5, entry delay 0.25 and duration 0.75.
        Assert.Equal(1.5f, QorAnimPlayer.GetDuration("pop", 0.5f));
        QorAnimPlayer.PlayOnObject(go, "pop");
        Assert.NotNull(go.GetComponent<QorAnimPlayer>());
        Assert.Equal(0f, go.GetComponent<QorAnimPlayer>()!.Play("nothing", 1f));
        Assert.Equal(0f, QorAnimPlayer.GetDuration("nothing", 1f));
        Assert.Equal(2, engine.Errors(m => m == AnimationTexts.NoAnimDataMessage + "nothing").Count);
    }

    [Fact]
    public void AnimationDataReadsFromJsonWithVectorArraysAndCurves()
    {
        // The new GUID keeps runs at the same time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "anim-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "fly.asset"), """
                { "id": "fly", "anims": [ { "animationType": 0, "duration": 0.8, "easeType": 37, "easeCurve": [[0, 0, 1, 1], [1, 1, 1, 1]],
                  "wpsMode": 1, "isEndPath": true, "wps": [[0, 0, 0], [1, 2], [2, 0, 0]] } ], "childAnims": [] }
                """);
            // Disposed at the end of the try block, before the finally block deletes the folder it
            // reads from.
            using var local = new TestEngine(contentRoot: root);
            var data = Resources.Load<QorTAnimData>("fly")!;
            Assert.Equal("fly", data.id);
            var e = Assert.Single(data.anims);
            Assert.Equal(WaypointMode.Recalculate, e.wpsMode);
            // The second waypoint has two numbers in the JSON, and its Z becomes 0.
            Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0)], e.wps);
            Assert.Equal(2, e.easeCurve!.Length);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
