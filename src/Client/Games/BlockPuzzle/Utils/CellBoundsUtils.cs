using System.Numerics;
using Client.UI.Core;
using Gridmoor.Scripts.Gameplay;

namespace Gridmoor.Scripts.Utils;

/// <summary>The bounds of a set of board cells in a panel's space, from the widgets under them.</summary>
public static class CellBoundsUtils
{
    /// <summary>
    /// The box around every enabled widget under the cells, as (min, max) in the panel's local space with its size
    /// and centre; an empty list keeps the starting extremes (min at the largest float, max at its negative).
    /// </summary>
    public static (Vector3 Min, Vector3 Max, Vector2 Size, Vector2 Centre) GetCellsBoundsInPanel(IEnumerable<Cell?> cells, UIPanel panel)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(panel);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        foreach (var cell in cells)
        {
            if (!Engine.EngineObject.Exists(cell)) continue;
            var b = TarnMath.CalculateAbsoluteWidgetBounds(cell!.Transform);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        var space = panel.GetCachedTransform();
        var localMin = space.InverseTransformPoint(min);
        var localMax = space.InverseTransformPoint(max);
        var size = new Vector2(localMax.X - localMin.X, localMax.Y - localMin.Y);
        var centre = new Vector2((localMin.X + localMax.X) / 2f, (localMin.Y + localMax.Y) / 2f);
        return (localMin, localMax, size, centre);
    }
}
