/*
 * Checks how the alpha of canvas groups reaches the widgets below them. The tests change group
 * alphas, run a frame and read the vertex colours from the meshes the headless device was given,
 * so they see what is drawn and not what the widget stores.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.UI.Core;

public sealed class CanvasGroupDrawingTests
{
    /// <summary>
    /// Joins the colours of all recorded draws, so a quad adds four entries however the widgets are
    /// batched.
    /// </summary>
    private static Color[] DrawnColours(UiScene scene) => [.. scene.Device.Draws.SelectMany(d => d.Mesh.Colors)];

    [Fact]
    public void WidgetsBelowAGroupAreDrawnWithTheProductOfTheGroupAlphasAndVanishAtZero()
    {
        using var scene = new UiScene();
        var material = UiScene.NewMaterial("shared");
        var outside = UiScene.Quad(scene.Panel, 0, material, name: "outside");
        var outer = UiScene.Child(scene.Panel, "outer");
        var inner = UiScene.Child(outer.Transform, "inner");
        var covered = UiScene.Quad(inner.Transform, 1, material, name: "covered");
        covered.color = new Color(1f, 0.5f, 0.25f, 0.8f);
        var outerGroup = outer.AddComponent<CanvasGroup>();
        var innerGroup = inner.AddComponent<CanvasGroup>();
        scene.Frame(2);
        // Two quads of four vertices each; later counts of 4 stand for one quad.
        Assert.Equal(8, DrawnColours(scene).Length);

        outerGroup.Alpha = 0.5f;
        innerGroup.Alpha = 0.5f;
        scene.Frame();
        var colours = DrawnColours(scene);
        Assert.Equal(8, colours.Length);
        // The widget keeps its own alpha; only what it draws is faded, colour channels untouched.
        Assert.Equal(0.8f, covered.finalAlpha, 4);
        Assert.Equal(4, colours.Count(c => c == Color.White));
        // Both groups multiply into the widget's alpha: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(4, colours.Count(c => MathF.Abs(c.A - 0.2f) < 1e-4f && c.R == 1f && c.G == 0.5f && c.B == 0.25f));

        // At zero the covered quad sends no vertices at all, rather than transparent ones, so just
        // the four white ones of the outside quad remain.
        outerGroup.Alpha = 0f;
        scene.Frame();
        Assert.All(DrawnColours(scene), c => Assert.Equal(Color.White, c));
        Assert.Equal(4, DrawnColours(scene).Length);

        // A disabled group no longer counts.
        outerGroup.Enabled = false;
        scene.Frame();
        colours = DrawnColours(scene);
        // The outer group's 0 is ignored and the inner 0.5 still counts: 0.8 × 0.5 = 0.4.
        Assert.Equal(4, colours.Count(c => MathF.Abs(c.A - 0.4f) < 1e-4f));
        Assert.Equal(1f, CanvasGroup.AlphaOf(outside.Transform));
        Assert.Equal(0.5f, CanvasGroup.AlphaOf(covered.Transform));
    }

    [Fact]
    public void APremultipliedWidgetFadesItsColourChannelsToo()
    {
        using var scene = new UiScene();
        var group = UiScene.Child(scene.Panel, "group");
        var quad = UiScene.Quad(group.Transform, 0, UiScene.NewMaterial("pma", ShaderCatalog.UiPremultiplied));
        quad.color = new Color(0.5f, 1f, 1f, 1f);
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        scene.Frame(2);

        // Premultiplied colours carry the alpha in every channel, so red goes from 0.5 to 0.25
        // along with the alpha from 1 to 0.5.
        Assert.All(DrawnColours(scene), c => Assert.Equal(new Color(0.25f, 0.5f, 0.5f, 0.5f), c));
    }
}
