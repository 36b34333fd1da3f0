/*
 * Checks how a panel splits its widgets into draw calls when a widget with nothing to draw with
 * lies between two that share a material. The widget counts per draw call show the split, first
 * for the starting visibility and then after it is reversed.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Core;

public sealed class BatchSplitTests
{
    /// <summary>A widget that draws nothing of its own: no material, texture or shader, but geometry set from outside.</summary>
    private sealed class BareWidget : UIWidget
    {
        /// <summary>
        /// Stops the widget from filling its own geometry, so the vertices the test puts in remain.
        /// </summary>
        public BareWidget() => fillGeometry = false;
    }

    [Theory]
    [InlineData(true, new[] { 1, 1 })]
    [InlineData(false, new[] { 2 })]
    public void AVisibleWidgetWithoutMaterialTextureOrShaderClosesTheOpenDrawCall(bool visible, int[] widgetCounts)
    {
        using var scene = new UiScene();
        var m = UiScene.NewMaterial("m");
        UiScene.Quad(scene.Panel, 0, m, name: "a");
        var bare = UiScene.Child(scene.Panel, "n").AddComponent<BareWidget>();
        bare.SetDepth(0);
        bare.SetDimensions(10, 10);
        bare.geometry.verts.AddRange([Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX]);
        bare.geometry.uvs.AddRange([Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX]);
        bare.geometry.cols.AddRange([Color.White, Color.White, Color.White, Color.White]);
        if (!visible) bare.alpha = 0f;
        UiScene.Quad(scene.Panel, 1, m, name: "b");
        scene.Frame(2);

        // `a` and `b` share a material and would form one call of two. The visible bare widget
        // sorts between them and cuts it into 1 and 1, but is counted in neither.
        Assert.Equal(widgetCounts, scene.Panel.drawCalls.Select(d => d.widgetCount));
        Assert.Null(bare.drawCall);

        // The same holds when the widget changes its visibility later.
        bare.alpha = visible ? 0f : 1f;
        scene.Frame(2);
        Assert.Equal(visible ? [2] : [1, 1], scene.Panel.drawCalls.Select(d => d.widgetCount));
        Assert.Null(bare.drawCall);
    }
}
