using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Utils;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>The picture of one block: seven sprite layers coloured from an item template, and an optional bonus.</summary>
public class Item : FillAndPreview
{
    public ItemTemplate? itemTemplate;
    public UISprite? backgroundColor;
    public UISprite? underlayColor;
    public UISprite? bottomColor;
    public UISprite? topColor;
    public UISprite? leftColor;
    public UISprite? rightColor;
    public UISprite? overlayColor;

    /// <summary>The block's place inside its shape (x column, y row).</summary>
    public Vector2Int position;

    public Bonus? bonus;
    public BonusItemTemplate? bonusItemTemplate;

    // Filled from the layer fields on every read, so that the per-frame preview allocates nothing.
    private readonly UISprite?[] layers = new UISprite?[ItemTemplate.LayerCount];

    /// <summary>The seven layers in template order (one array, refreshed from the fields on each read).</summary>
    public UISprite?[] Layers
    {
        get
        {
            (layers[0], layers[1], layers[2], layers[3], layers[4], layers[5], layers[6])
                = (backgroundColor, underlayColor, bottomColor, topColor, leftColor, rightColor, overlayColor);
            return layers;
        }
    }

    private static Color ColourOf(ItemTemplate t, int layer) => layer switch
    {
        0 => t.backgroundColor,
        1 => t.underlayColor,
        2 => t.bottomColor,
        3 => t.topColor,
        4 => t.leftColor,
        5 => t.rightColor,
        _ => t.overlayColor,
    };

    private static string? SpriteOf(ItemTemplate t, int layer) => layer switch
    {
        0 => t.backgroundSprite,
        1 => t.underlaySprite,
        2 => t.bottomSprite,
        3 => t.topSprite,
        4 => t.leftSprite,
        5 => t.rightSprite,
        _ => t.overlaySprite,
    };

    protected override void Awake()
    {
        if (bonus is not null) bonus.GameObject.SetActive(false);
        if (itemTemplate is not null) UpdateColor(itemTemplate);
    }

    public override void Fill(ScriptableData data)
    {
        if (data is ItemTemplate template) UpdateColor(template);
    }

    /// <summary>Colours the layers from the template; a template with a custom item has its look elsewhere.</summary>
    public void UpdateColor(ItemTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.HasCustomItemTemplate()) return;
        itemTemplate = template;
        var all = Layers;
        for (int k = 0; k < all.Length; k++) all[k]?.SetColor(ColourOf(template, k));
        ApplyLayerVisibility(template);
        for (int k = 0; k < all.Length; k++) all[k]?.SetSpriteName(SpriteOf(template, k) ?? "");
    }

    /// <summary>A layer shows (alpha 1) exactly when the template enables its colour.</summary>
    public void ApplyLayerVisibility(ItemTemplate? template)
    {
        if (template is null) return;
        var all = Layers;
        for (int k = 0; k < all.Length; k++)
        {
            bool on = template.colorEnable is { } flags && k < flags.Length && flags[k];
            all[k]?.SetAlpha(on ? 1f : 0f);
        }
    }

    /// <summary>The shown layers, and the bonus, at alpha <paramref name="alpha"/>; switched-off layers stay hidden.</summary>
    public void SetAlpha(float alpha)
    {
        ApplyLayerVisibility(itemTemplate);
        foreach (var layer in Layers)
        {
            if (layer is not null && layer.GetAlpha() != 0f) layer.SetAlpha(alpha);
        }
        bonus?.SetAlpha(alpha);
    }

    public void SetBonus(BonusItemTemplate? template)
    {
        bonusItemTemplate = template;
        if (bonus is null) return;
        bonus.GameObject.SetActive(true);
        if (template is not null) bonus.UpdateColor(template);
    }

    public void ClearBonus()
    {
        bonusItemTemplate = null;
        if (bonus is not null) bonus.GameObject.SetActive(false);
    }

    public bool HasBonus() => bonusItemTemplate is not null;

    public void SetPosition(Vector2Int value) => position = value;

    public Vector2Int GetPosition() => position;
}
