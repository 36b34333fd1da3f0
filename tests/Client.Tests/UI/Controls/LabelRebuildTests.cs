/*
 * Follows what happens to labels in an engine font after the font rebuilds its texture. A request
 * for new characters raises the rebuild, but the labels are refilled later, in the Camera.PreCull
 * hook that Device.Render reaches. The tests therefore run two frames first so that the labels are
 * drawn, attach a counter to onPostFill, request characters and render. Mesh versions show how
 * often the shared draw call was refilled.
 */
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Text;

public sealed class LabelRebuildTests
{
    /// <summary>
    /// A class, so that the handler and the test share one object: an int returned from Count would
    /// be a copy that stays at zero.
    /// </summary>
    private sealed class Counter
    {
        public int fills;
    }

    private static Counter Count(UILabel label)
    {
        var c = new Counter();
        label.onPostFill += (_, _, _, _, _) => c.fills++;
        return c;
    }

    /// <summary>
    /// The draw call's mesh must exist, so call this after a frame has built it. The difference
    /// between two readings measures the mesh updates in between.
    /// </summary>
    private static int MeshVersion(UIDrawCall dc) => dc.GetComponent<MeshFilter>()!.Mesh!.Version;

    /// <summary>
    /// Labels a and b share a font and a draw call, while c uses another font. One rebuild must
    /// fill a and b once each, leave c alone and update the shared mesh for one refill, not two.
    /// </summary>
    [Fact]
    public void ARebuiltEngineFontRefreshesItsLabelsInThePreCullHookAndRefillsEachDrawCallOnce()
    {
        using var scene = new TextScene();
        var font = new Font("scripted", new ScriptedFace());
        var other = new Font("other", new ScriptedFace());
        var a = Labels.AddEngine(scene, font, "AB", name: "a");
        var b = Labels.AddEngine(scene, font, "CD", name: "b");
        var c = Labels.AddEngine(scene, other, "EF", name: "c");
        b.Transform.LocalPosition = new System.Numerics.Vector3(0, 100, 0);
        scene.Ui.Frame(2);
        Assert.NotNull(a.drawCall);
        Assert.Same(a.drawCall, b.drawCall);
        var dc = a.drawCall!;

        // What one refill of the draw call costs in mesh versions, from an ordinary text change.
        int before = MeshVersion(dc);
        a.text = "AB ";
        scene.Ui.Frame();
        int perRefill = MeshVersion(dc) - before;
        Assert.True(perRefill > 0);

        // The second round asks for "XYZ1" after "XYZ0", so just the "1" is new. That is enough
        // for another rebuild and shows that the hook works more than once.
        for (int round = 0; round < 2; round++)
        {
            var fa = Count(a);
            var fb = Count(b);
            var fc = Count(c);
            before = MeshVersion(dc);
            font.RequestCharactersInTexture("XYZ" + round, 23);
            // The request itself fills nothing. The work waits for the render.
            Assert.Equal(0, fa.fills);
            scene.Ui.Device.Render(scene.Ui.Host.Context);
            Assert.Equal((1, 1, 0), (fa.fills, fb.fills, fc.fills));
            Assert.Equal(perRefill, MeshVersion(dc) - before);
            // Nothing left over for the next frame.
            scene.Ui.Frame();
            Assert.Equal((1, 1, 0), (fa.fills, fb.fills, fc.fills));
        }
    }

    [Fact]
    public void AThrowingPreCullHandlerAddedFirstDoesNotStopTheRefresh()
    {
        using var scene = new TextScene();
        var font = new Font("scripted", new ScriptedFace());
        var label = Labels.AddEngine(scene, font, "AB");
        scene.Ui.Frame(2);
        // Kept in a variable because the same delegate is needed to remove it again. A plain
        // multicast call ends at the first exception, so the refresh relies on the handlers being
        // run apart from each other.
        Action<Camera> broken = _ => throw new InvalidOperationException("broken hook");
        Camera.PreCull += broken;
        try
        {
            var fills = Count(label);
            font.RequestCharactersInTexture("Q", 30);
            scene.Ui.Device.Render(scene.Ui.Host.Context);
            Assert.Equal(1, fills.fills);
        }
        finally
        {
            // PreCull is static, so a handler left behind would throw in later tests too.
            Camera.PreCull -= broken;
        }
    }

    [Fact]
    public void ARebuildInAnotherEngineReachesNoneOfTheseLabels()
    {
        using var scene = new TextScene();
        var font = new Font("scripted", new ScriptedFace());
        var label = Labels.AddEngine(scene, font, "AB");
        scene.Ui.Frame(2);
        var fills = Count(label);
        // The rebuild is raised while the second scene is the one in use, and that scene is gone
        // before the first one renders. The first scene's label must then see no refill.
        using (var other = new UiScene())
        {
            font.RequestCharactersInTexture("Q", 30);
            other.Frame();
        }
        scene.Ui.Device.Render(scene.Ui.Host.Context);
        Assert.Equal(0, fills.fills);
    }

    /// <summary>
    /// The layout uses "AB" but the refresh requests the raw "ab", whose letters are not in the
    /// texture yet, so the hook causes a rebuild itself. It is kept for the next render: the count
    /// goes to 1, then 2. By then "ab" is present, so the request for "R" adds just one more.
    /// </summary>
    [Fact]
    public void ARebuildDuringTheRefreshIsHandledAtTheNextPreCull()
    {
        using var scene = new TextScene();
        var font = new Font("scripted", new ScriptedFace());
        var label = Labels.AddEngine(scene, font, "AB");
        scene.Ui.Frame(2);
        // The refresh asks for the raw text, which a modifier changes from what was drawn: the request rebuilds
        // the texture again while the hook runs.
        label.modifier = UILabel.Modifier.ToUppercase;
        label.text = "ab";
        scene.Ui.Frame();
        // Attached after the frame, so the fill from the text change above is not counted.
        var fills = Count(label);
        font.RequestCharactersInTexture("Q", 30);
        scene.Ui.Device.Render(scene.Ui.Host.Context);
        Assert.Equal(1, fills.fills);
        scene.Ui.Device.Render(scene.Ui.Host.Context);
        Assert.Equal(2, fills.fills);

        // Later rebuilds are still refreshed.
        font.RequestCharactersInTexture("R", 31);
        scene.Ui.Device.Render(scene.Ui.Host.Context);
        Assert.Equal(3, fills.fills);
    }

    /// <summary>
    /// finalAlpha serves as the probe: 0.25 is written directly, and invalidating the label brings
    /// it back to 1. Pausing leaves both values alone, and resuming resets the engine font label
    /// while the bitmap one keeps 0.25.
    /// </summary>
    [Fact]
    public void ResumingInvalidatesTheLabelsOfEngineFonts()
    {
        using var scene = new TextScene();
        var font = new Font("scripted", new ScriptedFace());
        var label = Labels.AddEngine(scene, font, "AB");
        var bitmap = Labels.Add(scene, "AB", name: "bitmap");
        scene.Ui.Frame(2);
        label.finalAlpha = 0.25f;
        bitmap.finalAlpha = 0.25f;
        scene.Ui.Host.SetPaused(true);
        Assert.Equal(0.25f, label.finalAlpha);
        scene.Ui.Host.SetPaused(false);
        Assert.Equal(1f, label.finalAlpha);
        Assert.Equal(0.25f, bitmap.finalAlpha);
    }
}
