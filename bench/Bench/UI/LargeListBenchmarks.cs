using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Controls;
using Client.UI.Core;
using Client.UI.Views;
using Engine;

namespace Bench.UI;

/// <summary>
/// A large-list grid of 1,000 rows 80 high in a view 400 high, on the headless engine: the culling pass that a
/// scroll of one row (up, then back down) triggers through the panel's clip-moved callback.
/// </summary>
[MemoryDiagnoser]
public class LargeListBenchmarks
{
    private const int Rows = 1000;

    private HeadlessHost host = null!;
    private UIScrollViewForLargeList view = null!;
    private float step = 80f;

    private sealed class Row : UIWidget;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = TarnTools.CreateUiRoot(false);
        var panelObject = TarnTools.AddChild(root.GameObject);
        var panel = panelObject.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.SetClipRegion(new Vector4(0f, 0f, 200f, 400f));
        view = panelObject.AddComponent<UIScrollViewForLargeList>();
        view.movement = UIScrollView.Movement.Vertical;
        var gridObject = TarnTools.AddChild(panelObject);
        gridObject.Transform.LocalPosition = new Vector3(0f, 160f, 0f);
        for (int i = 0; i < Rows; i++) TarnTools.AddChild(gridObject).AddComponent<Row>().SetDimensions(200, 80);
        var grid = gridObject.AddComponent<UIGridForLargeList>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 80f;
        host.RunFrames(3);
        view.MoveRelative(new Vector3(0f, 8000f, 0f));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One row's scroll: the culling pass over every row, one row activated and one deactivated.</summary>
    [Benchmark]
    public void ScrollOneRow()
    {
        view.MoveRelative(new Vector3(0f, step, 0f));
        step = -step;
    }
}
