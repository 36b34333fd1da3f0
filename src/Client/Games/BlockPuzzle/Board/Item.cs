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

    /// <summary>The seven layers in template order.</summary>
    public UISprite?[] Layers => [backgroundColor, underlayColor, bottomColor, topColor, leftColor, rightColor, overlayColor];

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
        Color[] colours = [template.backgroundColor, template.underlayColor, template.bottomColor, template.topColor, template.leftColor, template.rightColor, template.overlayColor];
        string?[] sprites = [template.backgroundSprite, template.underlaySprite, template.bottomSprite, template.topSprite, template.leftSprite, template.rightSprite, template.overlaySprite];
        var layers = Layers;
        for (int k = 0; k < layers.Length; k++) layers[k]?.SetColor(colours[k]);
        ApplyLayerVisibility(template);
        for (int k = 0; k < layers.Length; k++) layers[k]?.SetSpriteName(sprites[k] ?? "");
    }

    /// <summary>A layer shows (alpha 1) exactly when the template enables its colour.</summary>
    public void ApplyLayerVisibility(ItemTemplate? template)
    {
        if (template is null) return;
        var layers = Layers;
        for (int k = 0; k < layers.Length; k++)
        {
            bool on = template.colorEnable is { } flags && k < flags.Length && flags[k];
            layers[k]?.SetAlpha(on ? 1f : 0f);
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
