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

    /// <summary>The look of a block that carries a bonus.</summary>
    public ItemTemplate? bonusBlockTemplate;

    protected override void Awake()
    {
        bonusBlockTemplate ??= Resources.Load<ItemTemplate>(BonusBlockTemplatePath);
        if (shapeTemplate is not null) SetTemplate(shapeTemplate);
    }

    public const string BonusBlockTemplatePath = System.BlockPuzzleTexts.ContentFolder + "/extras/BonusBlock";

    /// <summary>
    /// Gives the shape one or two blocks carrying the bonus (never two neighbours in block order), at most as many
    /// as are still to collect; the first block when chance gave none.
    /// </summary>
    public void AddBonus(BonusItemTemplate bonus, int remaining)
    {
        ArgumentNullException.ThrowIfNull(bonus);
        int limit = Math.Min(remaining, 2);
        int placed = 0, last = int.MinValue / 2;
        for (int i = 0; i < activeItems.Count && placed < limit; i++)
        {
            if (i - last > 1 && GlobalRandom.Range(0, 3) == 0)
            {
                SetBonusItem(activeItems[i], bonus);
                last = i;
                placed++;
            }
        }
        if (placed == 0 && activeItems.Count > 0) SetBonusItem(activeItems[0], bonus);
    }

    public void SetBonusItem(Item block, BonusItemTemplate bonus)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (bonusBlockTemplate is not null) block.UpdateColor(bonusBlockTemplate);
        block.SetBonus(bonus);
    }

    public bool HasBonus() => activeItems.Exists(b => b.HasBonus());

    /// <summary>The centre of the active blocks in the shape's local space; zero without blocks.</summary>
    public Vector3 GetActiveCenterLocal()
    {
        if (activeItems.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var block in activeItems) sum += block.Transform.Position;
        return Transform.InverseTransformPoint(sum / activeItems.Count);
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

    /// <summary>Colours every block of the shape that carries no bonus.</summary>
    public void UpdateColor(ItemTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        foreach (var r in row)
            foreach (var block in r?.cells ?? [])
                if (block is not null && !block.HasBonus()) block.UpdateColor(template);
    }
}
