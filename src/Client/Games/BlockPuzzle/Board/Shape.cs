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

    /// <summary>The shape's own block views that custom items stand in for, by grid position.</summary>
    public Dictionary<Vector2Int, Item> replacedItems = [];

    /// <summary>The custom items standing in now, by grid position.</summary>
    public Dictionary<Vector2Int, Item> customItems = [];

    // The custom-block pools of the running game, per engine context, shared by every shape (apart from the cells' pools).
    private static readonly ContextLocal<Dictionary<string, ObjectPool<Item>>> pools = new(static () => new(StringComparer.Ordinal));

    /// <summary>The custom-block pools by the custom item's name.</summary>
    public static IReadOnlyDictionary<string, ObjectPool<Item>> itemPools => pools.Value;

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

    /// <summary>
    /// Colours every block of the shape that carries no bonus; a template with a custom item puts one from its pool
    /// in each such block's place (the shape's own block waits, switched off, until the shape is disabled).
    /// </summary>
    public void UpdateColor(ItemTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var custom = template.customItemTemplate?.GetComponent<Item>();
        for (int i = 0; i < row.Length; i++)
        {
            var blocks = row[i]?.cells ?? [];
            for (int j = 0; j < blocks.Length; j++)
            {
                var block = blocks[j];
                if (block is null || block.HasBonus()) continue;
                if (custom is null) block.UpdateColor(template);
                else blocks[j] = StandIn(block, custom, new Vector2Int(j, i));
            }
        }
        topLeftItem = activeItems.Count > 0 ? activeItems[0] : null;
    }

    private Item StandIn(Item block, Item custom, Vector2Int at)
    {
        var own = replacedItems.TryGetValue(at, out var kept) ? kept : replacedItems[at] = block;
        bool on = block.GameObject.ActiveSelf;
        if (customItems.Remove(at, out var previous)) Release(previous);
        var taken = GetItemPool(custom).Get();
        taken.Transform.SetParent(own.Transform.Parent, false);
        taken.Transform.Position = own.Transform.Position;
        taken.Transform.LocalScale = own.Transform.LocalScale;
        taken.SetPosition(at);
        taken.GameObject.SetActive(on);
        customItems[at] = taken;
        own.GameObject.SetActive(false);
        int index = activeItems.IndexOf(block);
        if (index >= 0) activeItems[index] = taken;
        return taken;
    }

    /// <summary>The replaced blocks come back in place of their custom items.</summary>
    protected override void OnDisable()
    {
        if (customItems.Count == 0 && replacedItems.Count == 0) return;
        foreach (var (at, used) in customItems)
        {
            var own = replacedItems.GetValueOrDefault(at);
            if (own is not null)
            {
                int index = activeItems.IndexOf(used);
                if (index >= 0) activeItems[index] = own;
            }
            Release(used);
        }
        foreach (var (at, own) in replacedItems)
        {
            if (!EngineObject.Exists(own)) continue;
            if (at.y < row.Length && row[at.y]?.cells is { } blocks && at.x < blocks.Length) blocks[at.x] = own;
            own.GameObject.SetActive(true);
        }
        customItems.Clear();
        replacedItems.Clear();
        topLeftItem = activeItems.Count > 0 ? activeItems[0] : null;
    }

    private static void Release(Item used)
    {
        if (!EngineObject.Exists(used)) return;
        if (pools.Value.TryGetValue(used.Name, out var pool))
        {
            try
            {
                pool.Release(used);
            }
            catch (InvalidOperationException)
            {
                // Released already: it waits in its pool.
            }
        }
        else
        {
            used.GameObject.SetActive(false);
        }
    }

    /// <summary>The pool of a custom block, made on first use; its items wait under this shape.</summary>
    public ObjectPool<Item> GetItemPool(Item custom)
    {
        ArgumentNullException.ThrowIfNull(custom);
        if (pools.Value.TryGetValue(custom.Name, out var found)) return found;
        ObjectPool<Item>? pool = null;
        pool = new ObjectPool<Item>(
            () =>
            {
                var clone = Instantiate(custom, Transform);
                clone.Name = custom.Name;
                return clone;
            },
            taken =>
            {
                if (GetValue(custom, taken, pool!)) return;
                taken.GameObject.SetActive(true);
            },
            released =>
            {
                if (!GetValue(custom, released, pool!) && EngineObject.Exists(released)) released.GameObject.SetActive(false);
            },
            destroyed =>
            {
                if (!GetValue(custom, destroyed, pool!) && EngineObject.Exists(destroyed)) Destroy(destroyed.GameObject);
            },
            collectionCheck: true, defaultCapacity: 10, maxSize: 10000);
        pools.Value[custom.Name] = pool;
        return pool;
    }

    /// <summary>A pool that handed out an item that no longer exists is dropped.</summary>
    public bool GetValue(Item custom, Item handed, ObjectPool<Item> pool)
    {
        ArgumentNullException.ThrowIfNull(custom);
        ArgumentNullException.ThrowIfNull(pool);
        if (EngineObject.Exists(handed)) return false;
        pools.Value.Remove(custom.Name);
        pool.Clear();
        return true;
    }
}
