using System.Numerics;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;
using Gridmoor.Scripts.Utils;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>
/// Shows where a dragged shape would land (a faint copy of its blocks) and which lines it would complete (recoloured
/// and framed), and keeps the cell → block map the drop fills the board from.
/// </summary>
public class HighlightManager : Behaviour, IDisposable
{
    /// <summary>How much larger than its line an outline is, on both axes.</summary>
    public const float OutlineMargin = 40f;

    public Outline? outlineTemplate;
    public UIPanel? panel;

    // Insertion order is the order of the shape's active blocks: a list beside the lookup keeps it.
    private readonly Dictionary<Cell, Item> pendingLookup = [];
    private readonly List<KeyValuePair<Cell, Item>> pendingOrder = [];
    public readonly List<List<Cell>> highlightedLines = [];
    public readonly List<Outline> activeOutlines = [];
    public readonly Dictionary<Cell, Outline> lineOutlines = [];
    private ObjectPool<Outline>? outlinePool;

    // Reused by every rebuild, so that a drag frame allocates no bookkeeping.
    private readonly HashSet<Cell> firstCells = [];
    private readonly List<Cell> staleOutlines = [];

    protected override void OnEnable()
    {
        outlinePool = new ObjectPool<Outline>(CreateOutline, o => o.GameObject.SetActive(true), o => o.GameObject.SetActive(false),
            o => { if (EngineObject.Exists(o)) Destroy(o.GameObject); }, collectionCheck: true, defaultCapacity: 10, maxSize: 10000);
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Subscribe(OnShapePlaced);
    }

    protected override void OnDisable() => EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Unsubscribe(OnShapePlaced);

    private Outline CreateOutline()
    {
        var template = outlineTemplate ?? throw new InvalidOperationException("The highlight has no outline template.");
        var made = Instantiate(template.GameObject, Transform);
        made.Name = template.Name;
        return made.GetComponent<Outline>()!;
    }

    /// <summary>The claimed cells with the blocks that claimed them, in claim order.</summary>
    public IReadOnlyList<KeyValuePair<Cell, Item>> GetPendingCells() => pendingOrder;

    public void HighlightCell(Transform? cellTransform, Item block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var cell = cellTransform?.GameObject.GetComponent<Cell>();
        if (cell is null || pendingLookup.ContainsKey(cell)) return;
        pendingLookup[cell] = block;
        pendingOrder.Add(new(cell, block));
        if (block.itemTemplate is { } template) cell.ShowPreview(template);
    }

    public void HighlightLines(List<List<Cell>> lines, ItemTemplate template)
    {
        ArgumentNullException.ThrowIfNull(lines);
        firstCells.Clear();
        foreach (var line in lines)
        {
            if (line.Count == 0) continue;
            firstCells.Add(line[0]);
            HighlightLine(line, template);
        }
        staleOutlines.Clear();
        foreach (var key in lineOutlines.Keys)
        {
            if (!firstCells.Contains(key)) staleOutlines.Add(key);
        }
        foreach (var key in staleOutlines)
        {
            var outline = lineOutlines[key];
            lineOutlines.Remove(key);
            activeOutlines.Remove(outline);
            outlinePool?.Release(outline);
        }
    }

    public void HighlightLine(List<Cell> line, ItemTemplate template)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(template);
        if (line.Count == 0) return;
        if (!lineOutlines.TryGetValue(line[0], out var outline))
        {
            outline = outlinePool!.Get();
            lineOutlines[line[0]] = outline;
            activeOutlines.Add(outline);
        }
        if (!highlightedLines.Contains(line)) highlightedLines.Add(line);
        foreach (var cell in line)
        {
            if (!pendingLookup.ContainsKey(cell)) cell.ShowLineHighlight(template);
        }
        ShowLineOutline(outline, template.topColor, line);
    }

    public void ShowLineOutline(Outline outline, Color colour, List<Cell> line)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (line is not { Count: > 0 })
        {
            activeOutlines.Remove(outline);
            foreach (var key in lineOutlines.Where(p => p.Value == outline).Select(p => p.Key).ToArray()) lineOutlines.Remove(key);
            outlinePool?.Release(outline);
            return;
        }
        if (panel is null) return;
        var (_, _, size, centre) = CellBoundsUtils.GetCellsBoundsInPanel(line, panel);
        outline.Init(new Vector3(centre, 0f), size + new Vector2(OutlineMargin), colour);
    }

    /// <summary>Every previewed and highlighted cell shows what it showed before; the outlines go back to their pool.</summary>
    public void ClearHighlights()
    {
        foreach (var line in highlightedLines)
            foreach (var cell in line)
                cell.RestoreCell();
        highlightedLines.Clear();
        foreach (var (cell, _) in pendingOrder)
        {
            if (EngineObject.Exists(cell)) cell.RestoreCell();
        }
        ReleaseOutlines();
        pendingLookup.Clear();
        pendingOrder.Clear();
    }

    public void ClearOutlines() => ReleaseOutlines();

    public void ReleaseOutlines()
    {
        foreach (var outline in activeOutlines)
        {
            if (EngineObject.Exists(outline)) outlinePool?.Release(outline);
        }
        activeOutlines.Clear();
        lineOutlines.Clear();
    }

    /// <summary>After a drop the filled cells and the line colours stay; only the outlines go.</summary>
    public void OnShapePlaced(Shape shape)
    {
        highlightedLines.Clear();
        pendingLookup.Clear();
        pendingOrder.Clear();
        ReleaseOutlines();
    }

    /// <summary>Releases the outline pool; done when the manager is destroyed.</summary>
    public void Dispose()
    {
        outlinePool?.Dispose();
        outlinePool = null;
        GC.SuppressFinalize(this);
    }

    protected override void OnDestroy() => Dispose();
}
