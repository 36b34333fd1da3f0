using System.Collections;
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Tweening;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>
/// One square of the board: the item that shows what lies in it, whether it is occupied, and its visual states
/// (empty, filled, placement preview, line highlight, being cleared, disabled, marked).
/// </summary>
public class Cell : Behaviour
{
    public const float PreviewAlpha = 0.05f;
    public const float ClearSeconds = 0.2f;
    public const float PulseSeconds = 0.1f;
    public const float PlaceItemDelay = 0.1f;
    public static readonly Color MarkColour = new(43f / 255f, 59f / 255f, 120f / 255f, 1f);

    // The custom-item pools of the running game, per engine context, shared by every cell.
    private static readonly ContextLocal<Dictionary<string, ObjectPool<Item>>> pools = new(static () => new(StringComparer.Ordinal));

    public Item? item;
    public UIWidget? itemWidget;
    public bool busy;
    public ItemTemplate? savedTemplate;
    public BoxCollider2D? boxCollider;
    public bool destroying;
    public Item? defaultItem;
    public Item? customItem;
    public UISprite? image;

    /// <summary>The custom-item pools by the custom item's name.</summary>
    public static IReadOnlyDictionary<string, ObjectPool<Item>> itemPools => pools.Value;

    protected override void Awake()
    {
        boxCollider ??= GameObject.GetComponent<BoxCollider2D>();
        if (item is not null) itemWidget ??= item.GameObject.GetComponent<UIWidget>();
        pools.Value.Clear();
    }

    protected override void OnDestroy()
    {
        if (customItem is not null && EngineObject.Exists(customItem)) ReleaseCustom(customItem, customItem.Name);
    }

    private float Alpha => itemWidget?.GetAlpha() ?? 0f;

    private void SetItemAlpha(float alpha) => itemWidget?.SetAlpha(alpha);

    public void FillCell(ItemTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        TakeLook(template);
        item?.Fill(template);
        SetItemAlpha(1f);
        busy = true;
    }

    public void ShowItem(ItemTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        item?.Fill(template);
        SetItemAlpha(1f);
    }

    public void ShowPreview(ItemTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        TakeLook(template);
        item?.Fill(template);
        SetItemAlpha(PreviewAlpha);
    }

    /// <summary>A custom item for a template that has one; the square's own item back for one that has none.</summary>
    private void TakeLook(ItemTemplate template)
    {
        if (template.HasCustomItemTemplate())
        {
            FillCustomItem(template);
            return;
        }
        if (customItem is not null)
        {
            if (EngineObject.Exists(customItem)) Destroy(customItem.GameObject);
            customItem = null;
            BackToDefault();
        }
    }

    private void BackToDefault()
    {
        if (defaultItem is null) return;
        defaultItem.GameObject.SetActive(true);
        item = defaultItem;
        itemWidget = item.GameObject.GetComponent<UIWidget>();
        defaultItem = null;
    }

    public void FillCustomItem(ItemTemplate template)
    {
        var custom = template.customItemTemplate?.GetComponent<Item>() ?? throw new ArgumentException($"{template.Name} has no custom item.", nameof(template));
        if (defaultItem is null && item is not null)
        {
            defaultItem = item;
            defaultItem.GameObject.SetActive(false);
        }
        // A custom item in use goes back to its own pool, as a restore would send it.
        if (customItem is not null) ReleaseCustom(customItem, customItem.Name);
        var taken = GetItemPool(custom).Get();
        taken.Transform.SetParent(Transform, false);
        if (defaultItem is not null)
        {
            taken.Transform.Position = defaultItem.Transform.Position;
            taken.Transform.LocalScale = defaultItem.Transform.LocalScale;
            if (defaultItem.GameObject.GetComponent<Engine.UI.RectTransform>() is { } from && taken.GameObject.GetComponent<Engine.UI.RectTransform>() is { } to)
            {
                to.AnchorMin = from.AnchorMin;
                to.AnchorMax = from.AnchorMax;
                to.Pivot = from.Pivot;
                to.SizeDelta = from.SizeDelta;
                to.AnchoredPosition = from.AnchoredPosition;
            }
        }
        item = customItem = taken;
        itemWidget = taken.GameObject.GetComponent<UIWidget>();
    }

    public void ShowLineHighlight(ItemTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        savedTemplate = item?.itemTemplate;
        if (item is not null && !item.HasBonus()) item.Fill(template);
        SetItemAlpha(1f);
    }

    /// <summary>Undoes a preview, a highlight and a custom item.</summary>
    public void RestoreCell()
    {
        if (customItem is not null)
        {
            var used = customItem;
            customItem = null;
            if (EngineObject.Exists(used)) ReleaseCustom(used, used.Name);
        }
        BackToDefault();
        if (item is not null) item.Transform.LocalScale = Vector3.One;
        if (savedTemplate is null && !busy)
        {
            SetItemAlpha(0f);
            busy = false;
        }
        else if (savedTemplate is not null && busy)
        {
            FillCell(savedTemplate);
            savedTemplate = null;
        }
    }

    /// <summary>Starts clearing the square: its item shrinks to nothing, then the square is empty.</summary>
    public void DestroyCell()
    {
        savedTemplate = null;
        busy = false;
        if (item is null)
        {
            FinishDestroy();
            return;
        }
        Tweens.Kill(item.GameObject);
        Tweens.Scale(item.Transform, 0f, ClearSeconds).OnComplete(FinishDestroy);
    }

    public void FinishDestroy()
    {
        destroying = false;
        RestoreCell();
        item?.ClearBonus();
    }

    /// <summary>A short pulse of the block after a drop.</summary>
    public void AnimateFill()
    {
        if (item is null) return;
        Tweens.Sequence()
            .Append(Tweens.Scale(item.Transform, 0.5f, PulseSeconds))
            .Append(Tweens.Scale(item.Transform, 1f, PulseSeconds));
    }

    /// <summary>In preview mode a preview counts as occupied; otherwise only a busy square does.</summary>
    public bool IsEmpty(bool previewMode) => previewMode ? Alpha == 0f || destroying : !busy;

    public void SetDestroying(bool value) => destroying = value;

    public bool IsDestroying() => destroying;

    public void DisableCell()
    {
        if (boxCollider is not null) boxCollider.Enabled = false;
    }

    public bool IsDisabled() => boxCollider is not null && !boxCollider.Enabled;

    public bool IsEnabled() => !IsDisabled();

    public void MarkHighlighted() => image?.SetColor(MarkColour);

    public void SetBonus(BonusItemTemplate? bonus) => item?.SetBonus(bonus);

    public bool HasBonus() => item?.HasBonus() ?? false;

    public BonusItemTemplate? GetBonus() => item?.bonusItemTemplate;

    public Bounds GetBounds() => boxCollider?.Bounds ?? new Bounds(Transform.Position, Vector3.Zero);

    public bool IsFree() => !busy;

    public bool IsItemHidden() => Alpha == 0f;

    /// <summary>Sizes the square; its item moves onto it a moment later, once the layout has settled.</summary>
    public void InitSize(int width, int height)
    {
        if (item is not null) item.Name = BlockPuzzleTexts.ItemNamePrefix + Name;
        var own = GameObject.GetComponent<UIWidget>();
        own?.SetWidth(width);
        own?.SetHeight(height);
        if (GameObject.ActiveInHierarchy) StartRoutine(PlaceItem());
    }

    private IEnumerator PlaceItem()
    {
        yield return new WaitForSeconds(PlaceItemDelay);
        if (item is not null) item.Transform.Position = Transform.Position;
    }

    /// <summary>The pool of a custom item, made on first use.</summary>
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
                taken.Transform.SetParent(Transform, false);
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

    /// <summary>A pool that handed out an item that no longer exists is dropped, and the square restored.</summary>
    public bool GetValue(Item custom, Item handed, ObjectPool<Item> pool)
    {
        if (EngineObject.Exists(handed)) return false;
        pools.Value.Remove(custom.Name);
        pool.Clear();
        RestoreCell();
        return true;
    }

    private void ReleaseCustom(Item used, string poolName)
    {
        if (pools.Value.TryGetValue(poolName, out var pool))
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
        else if (EngineObject.Exists(used))
        {
            used.GameObject.SetActive(false);
        }
    }
}
