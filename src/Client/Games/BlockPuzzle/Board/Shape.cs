using System.Numerics;
using Engine;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Utils;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>One row of a shape's grid of block views.</summary>
[Serializable]
public sealed class ShapeRow
{
    public Item?[] cells = new Item?[LevelsData.ShapeRow.Size];
}

/// <summary>The piece the player drags: a fixed grid of block views, of which a shape template switches some on.</summary>
public class Shape : Behaviour
{
    public ShapeTemplate? shapeTemplate;
    public ShapeRow[] row = [];
    public Action? OnShapeUpdated;
    public Item? topLeftItem;
    public List<Item> activeItems = [];

    protected override void Awake()
    {
        if (shapeTemplate is not null) SetTemplate(shapeTemplate);
    }

    /// <summary>Switches on the blocks of the template's mask and puts the shape's origin at their centroid.</summary>
    public void SetTemplate(ShapeTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        shapeTemplate = template;
        activeItems.Clear();
        for (int i = 0; i < row.Length; i++)
        {
            var blocks = row[i]?.cells ?? [];
            for (int j = 0; j < blocks.Length; j++)
            {
                var block = blocks[j];
                if (block is null) continue;
                bool on = i < template.rows.Length && template.rows[i]?.cells is { } mask && j < mask.Length && mask[j];
                block.GameObject.SetActive(on);
                block.SetPosition(new Vector2Int(j, i));
                block.ClearBonus();
                if (on) activeItems.Add(block);
            }
        }
        if (Transform.ChildCount > 0)
        {
            var sum = Vector3.Zero;
            foreach (var block in activeItems) sum += block.Transform.Position;
            var centre = activeItems.Count > 0 ? Transform.InverseTransformPoint(sum / activeItems.Count) : Vector3.Zero;
            var container = Transform.GetChild(0);
            if (activeItems.Count > 0) container.LocalPosition -= centre;
        }
        topLeftItem = activeItems.Count > 0 ? activeItems[0] : null;
        OnShapeUpdated?.Invoke();
    }

    public List<Item> GetActiveItems() => activeItems;

    public Item? GetTopLeftItem() => topLeftItem;

    /// <summary>Colours every block of the shape.</summary>
    public void UpdateColor(ItemTemplate template)
    {
        foreach (var r in row)
            foreach (var block in r?.cells ?? [])
                block?.UpdateColor(template);
    }
}
