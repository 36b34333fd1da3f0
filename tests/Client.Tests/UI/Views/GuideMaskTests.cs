/*
 * Checks how a guide mask places its hole over a target widget and what reaches the material: the
 * keyword that picks the shader variant, the hole's texture and rectangle, and the parameters.
 * Each test builds its own UiScene and plays the renderer's part by calling OnMaskRender with a
 * material it made itself. ShowMask and ResetMask have to come before such a call, since the
 * material is written during the render, and the assertions then read the material back.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Client.UI.Views;
using Engine.Rendering;

namespace Client.Tests.UI.Ext;

public sealed class GuideMaskTests
{
    /// <summary>
    /// Two points pin down scale and offset on both axes. The centre and the lower left corner lie
    /// (100, 50) apart, half of 200 × 100, and must land on (0.5, 0.5) and (0, 0). Both are first
    /// taken into the mask object's space, because that is the space the matrix expects.
    /// </summary>
    [Fact]
    public void TheTargetMatrixMapsTheTargetRectangleToTheUnitSquare()
    {
        using var ui = new UiScene();
        var target = UiScene.Quad(ui.Panel, 0, null, 200, 100, "button");
        target.Transform.LocalPosition = new Vector3(120f, -40f, 0f);
        var maskObject = UiScene.Child(ui.Panel, "mask");
        var m = QorGuideMask.MaskMatrix(target, maskObject.Transform);
        var centre = maskObject.Transform.InverseTransformPoint(target.Transform.Position);
        var corner = maskObject.Transform.InverseTransformPoint(target.Transform.TransformPoint(new Vector3(-100f, -50f, 0f)));
        var c = Vector3.Transform(centre, m);
        var b = Vector3.Transform(corner, m);
        Assert.Equal(0.5f, c.X, 4);
        Assert.Equal(0.5f, c.Y, 4);
        Assert.Equal(0f, b.X, 4);
        Assert.Equal(0f, b.Y, 4);
    }

    /// <summary>
    /// With follow 0 the mask is applied at the first render and then left alone, so four renders
    /// count 1. With -1 it is applied at all four.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 4)]
    public void TheMaskAppliesAtTheNextRenderAndFollowsUntilReset(float follow, int applied)
    {
        using var ui = new UiScene();
        var target = UiScene.Quad(ui.Panel, 0, null, 200, 100, "button");
        var go = UiScene.Child(ui.Panel, "guide");
        UiScene.Child(go.Transform, "mask").AddComponent<UITexture>();
        var guide = go.AddComponent<QorGuideMask>();
        var material = UiScene.NewMaterial("mask");
        guide.ShowMask(0.7f, target, (int)QorGuideMask.MaskKind.UITexture, 0.8f, follow);
        Assert.Equal(0, guide.Applied);
        for (int i = 0; i < 4; i++) guide.OnMaskRender(material);
        Assert.Equal(applied, guide.Applied);
        Assert.False(material.IsKeywordEnabled(QorGuideMask.SpriteShapeKeyword));
        // The reset shows in the material after the next render but does not raise Applied. The
        // first parameter ends at 0.5 although 0.7 was passed to ShowMask.
        guide.ResetMask();
        guide.OnMaskRender(material);
        Assert.Equal(applied, guide.Applied);
        Assert.False(guide.IsFollowing);
        Assert.Equal(new Vector4(0.5f, 0f, 0f, 0f), material.GetVector(QorGuideMask.MaskParamsProperty));
    }

    [Fact]
    public void ASpriteTargetSelectsTheSpriteShapeVariantAndOtherTargetsTheRectangle()
    {
        using var ui = new UiScene();
        var atlas = new TarnAtlas { Name = "guide" };
        // The size 256 × 128 gives exact fractions: 128/256 and 32/128 make the size (0.5, 0.25),
        // 64/256 and 64/128 the offset (0.25, 0.5). The vector holds the size first, then the
        // offset.
        var texture = new Texture2D(256, 128);
        atlas.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiDefault)!) { MainTexture = texture });
        atlas.SetSpriteList([new UISpriteData { name = "button", x = 64, y = 32, width = 128, height = 32 }]);
        var sprite = UiScene.Child(ui.Panel, "button").AddComponent<UISprite>();
        sprite.atlas = atlas;
        sprite.spriteName = "button";
        var go = UiScene.Child(ui.Panel, "guide");
        UiScene.Child(go.Transform, "mask").AddComponent<UITexture>();
        var guide = go.AddComponent<QorGuideMask>();
        var material = UiScene.NewMaterial("mask", ShaderCatalog.GuideMask);

        guide.ShowMask(0.5f, sprite, (int)QorGuideMask.MaskKind.UISprite, 1f, 0f);
        guide.OnMaskRender(material);
        Assert.True(material.IsKeywordEnabled(QorGuideMask.SpriteShapeKeyword));
        Assert.Equal(ShaderCatalog.KeywordVariantName(ShaderCatalog.GuideMask, ShaderCatalog.GuideSpriteShapeKeyword),
            material.Shader.VariantFor(material).Name);
        Assert.Same(texture, material.GetTexture(QorGuideMask.HoleTextureProperty));
        // The sprite's rectangle in the atlas, rows counted from the bottom: 128 × 32 at (64, 128 − 32 − 32).
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.25f, 0.5f), material.GetVector(QorGuideMask.HoleRectProperty));
        Assert.Equal(new Vector4(0.5f, 1f, 0f, 0f), material.GetVector(QorGuideMask.MaskParamsProperty));

        // The material is used again on purpose: keyword, texture and rectangle left by the sprite
        // must be undone. A plain target gets size (1, 1) at offset (0, 0).
        var plain = UiScene.Quad(ui.Panel, 0, null, 200, 100, "plain");
        guide.ShowMask(0.5f, plain, (int)QorGuideMask.MaskKind.UIWidget, 1f, 0f);
        guide.OnMaskRender(material);
        Assert.False(material.IsKeywordEnabled(QorGuideMask.SpriteShapeKeyword));
        Assert.Same(material.Shader, material.Shader.VariantFor(material));
        Assert.Null(material.GetTexture(QorGuideMask.HoleTextureProperty));
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), material.GetVector(QorGuideMask.HoleRectProperty));
    }
}
