/*
 * Checks how engine images share the render queue with widget panels, what mesh and colour an
 * image draws, and how sprite files are read. The image tests build a small scene, run frames, and
 * then inspect the draws that the test device recorded, so a change is visible only after another
 * frame. Queue numbers start at 3000 and are handed out panel by panel, with widget draw calls
 * first, then images, then particle systems. The sprite tests write records into a temporary
 * folder and load them through a headless host.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.UI.Core;

/// <summary>The engine's images drawn in one order with the widget panels.</summary>
public sealed class PanelImageTests
{
    /// <summary>
    /// Without a sprite the image still draws, as the tests that pass none rely on. The layer given
    /// here is replaced by that of the panel above it, which the ordering test checks.
    /// </summary>
    private static Image NewImage(Component parent, string name, Vector2 size, Sprite? sprite = null, Color? colour = null)
    {
        var go = UiScene.Child(parent, name);
        go.Layer = 5;
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour ?? Color.White;
        return image;
    }

    [Fact]
    public void ImagesDrawAfterTheWidgetsOfTheirPanelInHierarchyOrderAndBeforeLaterPanels()
    {
        using var scene = new UiScene();
        // Puts the root panel before both children, whose depths are 1 and 2.
        scene.Panel.SetDepth(-1);
        var first = scene.ChildPanel(scene.Panel, "first", 1);
        var second = scene.ChildPanel(scene.Panel, "second", 2);
        // The two quads have different materials and depths, so the first panel makes two draw
        // calls, 3000 and 3001.
        var below = UiScene.Quad(first, 0, UiScene.NewMaterial("below"));
        var above = UiScene.Quad(first, 5, UiScene.NewMaterial("above"));
        var later = UiScene.Quad(second, 0, UiScene.NewMaterial("later"));
        // Enabled in the other order than they lie: the hierarchy decides.
        var group = UiScene.Child(first, "group");
        var deep = NewImage(group.Transform, "deep", new Vector2(10, 10));
        var top = NewImage(first, "top", new Vector2(10, 10));
        // "top" was made after "deep" but now lies first under the panel, so it gets 3002 and
        // "deep" 3003.
        top.Transform.SetSiblingIndex(0);
        // An image with no panel above it keeps the base queue, which explains the second 3000
        // among the draws.
        var outside = new GameObject("outside") { Layer = scene.Panel.GameObject.Layer };
        outside.AddComponent<RectTransform>().SizeDelta = new Vector2(4, 4);
        var loose = outside.AddComponent<Image>();
        var sparks = UiScene.Child(second, "sparks");
        sparks.AddComponent<ParticleSystem>();
        var sparksRenderer = sparks.AddComponent<ParticleSystemRenderer>();
        scene.Frame(2);

        // The default particle material is left out, so the list holds widgets and images alone.
        var drawn = scene.Device.Draws.Where(d => d.Material.Name != "Default-Particle").Select(d => (d.Material.RenderQueue, d.Mesh)).ToList();
        Assert.Equal([3000, 3000, 3001, 3002, 3003, 3004], drawn.Select(d => d.RenderQueue));
        // A particle system draws over the widgets of its panel too.
        Assert.Equal(3005, sparksRenderer.QueueOverride);
        Assert.Equal([top.RenderQueue, deep.RenderQueue], [3002, 3003]);
        // The first panel used two draw calls and two images, so the second starts at 3000 + 4.
        // Its one quad takes 3004 and its particles 3005.
        Assert.Equal(3004, second.startingRenderQueue);
        Assert.Equal(3000, loose.RenderQueue);
        Assert.Equal([first.drawCalls[0].finalRenderQueue, first.drawCalls[1].finalRenderQueue, second.drawCalls[0].finalRenderQueue], [3000, 3001, 3004]);
        // The images took their panel's layer, which the UI camera draws.
        Assert.Equal(first.GameObject.Layer, deep.GameObject.Layer);
        Assert.NotNull(below.drawCall);
        Assert.NotNull(above.drawCall);
        Assert.NotNull(later.drawCall);

        // A new image in the first panel pushes the second panel one queue on.
        NewImage(first, "third", new Vector2(10, 10));
        scene.Frame();
        // Two draw calls and now three images come before it: 3000 + 5.
        Assert.Equal(3005, second.startingRenderQueue);
        Assert.Equal(3006, sparksRenderer.QueueOverride);

        // A particle system given a queue of its own keeps it, and its panel no longer counts it.
        sparksRenderer.SharedMaterial = new Material(Shader.Find(ShaderCatalog.ParticlesAdditive)!) { RenderQueue = 3900 };
        scene.Frame();
        // Here -1 means that no queue is imposed on the renderer.
        Assert.Equal(-1, sparksRenderer.QueueOverride);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void AnImageDrawsItsSpriteAtNativeSizeInItsColourOverItsRectangle()
    {
        using var scene = new UiScene();
        var texture = new Texture2D(64, 32);
        // The 40 by 20 cut lies at (16, 8) in a texture of 64 by 32, so u runs from 16/64 = 0.25
        // to 56/64 = 0.875 and v from 8/32 = 0.25 to 28/32 = 0.875.
        var sprite = new Sprite(texture, new Rect(0, 0, 40, 20), new Rect(16, 8, 40, 20), Vector2.Zero);
        var image = NewImage(scene.Panel, "picture", new Vector2(1, 1), sprite, new Color(1, 0.5f, 0.25f, 0.75f));
        // The pivot is the origin of the mesh: at the left edge and half the height, x runs from 0
        // to 40 and y from -10 to 10.
        image.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        // Replaces the 1 by 1 size given above with the sprite's 40 by 20.
        image.SetNativeSize();
        // The position goes into the draw's matrix and leaves the vertices as they are.
        image.Transform.LocalPosition = new Vector3(30, 40, 0);
        scene.Frame(2);

        var draw = Assert.Single(scene.Device.Draws, d => d.Mesh.Name == "Image");
        Assert.Equal([new(0, -10, 0), new(0, 10, 0), new(40, 10, 0), new(40, -10, 0)], draw.Mesh.Vertices);
        Assert.Equal([new(0.25f, 0.25f), new(0.25f, 0.875f), new(0.875f, 0.875f), new(0.875f, 0.25f)], draw.Mesh.Uv);
        Assert.All(draw.Mesh.Colors, c => Assert.Equal(new Color(1, 0.5f, 0.25f, 0.75f), c));
        Assert.Same(texture, draw.Block!.GetTexture(ShaderProperty.MainTex));
        Assert.Equal(image.Transform.LocalToWorld, draw.LocalToWorld);
        Assert.Equal(ShaderCatalog.UiDefault, draw.Material.Shader.Name);

        // A new colour or size shows in the next frame; an image of no area or a disabled one draws nothing.
        image.Color = Color.Red;
        scene.Frame();
        Assert.All(Assert.Single(scene.Device.Draws, d => d.Mesh.Name == "Image").Mesh.Colors, c => Assert.Equal(Color.Red, c));
        image.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 20);
        scene.Frame();
        Assert.DoesNotContain(scene.Device.Draws, d => d.Mesh.Name == "Image");
        // Gives the image its area back first, so that the missing draw below is due to the
        // disabling alone.
        image.SetNativeSize();
        image.Enabled = false;
        scene.Frame();
        Assert.DoesNotContain(scene.Device.Draws, d => d.Mesh.Name == "Image");
        Assert.DoesNotContain(image, Renderer.AllEnabled);
    }

    [Fact]
    public void ACopiedImageDrawsInAQueueOfItsOwn()
    {
        using var scene = new UiScene();
        var original = NewImage(scene.Panel, "original", new Vector2(10, 10));
        // Frames run before the copy is made, so the original already has its queue and material,
        // and the copy must not go on sharing them.
        scene.Frame(2);
        var copy = EngineObject.Instantiate(original.GameObject, scene.Panel.Transform).GetComponent<Image>()!;
        scene.Frame(2);
        Assert.Equal([3000, 3001], new[] { original.RenderQueue, copy.RenderQueue });
        Assert.Equal([3000, 3001], scene.Device.Draws.Select(d => d.Material.RenderQueue));
        Assert.NotSame(scene.Device.Draws[0].Material, scene.Device.Draws[1].Material);
    }

    [Fact]
    public void AnImageUnderCanvasGroupsDrawsWithTheirAlphasMultipliedIn()
    {
        using var scene = new UiScene();
        var outer = UiScene.Child(scene.Panel, "outer");
        var outerGroup = outer.AddComponent<CanvasGroup>();
        var inner = UiScene.Child(outer.Transform, "inner");
        var innerGroup = inner.AddComponent<CanvasGroup>();
        NewImage(inner.Transform, "picture", new Vector2(10, 10), colour: new Color(1, 1, 1, 0.8f));
        outerGroup.Alpha = 0.5f;
        innerGroup.Alpha = 0.5f;
        scene.Frame(2);
        // 0.8 times 0.5 times 0.5 gives 0.2, compared to five decimal places.
        Assert.All(Assert.Single(scene.Device.Draws, d => d.Mesh.Name == "Image").Mesh.Colors, c => Assert.Equal(0.2f, c.A, 5));

        // A group faded out and back in, or switched off, takes its part out again in the next frame.
        innerGroup.Enabled = false;
        scene.Frame();
        // Without the inner group 0.8 times 0.5 is left, and with the outer one at 1 the image's
        // own 0.8.
        Assert.All(Assert.Single(scene.Device.Draws, d => d.Mesh.Name == "Image").Mesh.Colors, c => Assert.Equal(0.4f, c.A, 5));
        outerGroup.Alpha = 1f;
        scene.Frame();
        Assert.All(Assert.Single(scene.Device.Draws, d => d.Mesh.Name == "Image").Mesh.Colors, c => Assert.Equal(0.8f, c.A, 5));
    }
}

/// <summary>Sprite files: a picture beside the record, and the part of it that is the sprite.</summary>
public sealed class SpriteFileTests : IDisposable
{
    /// <summary>
    /// A new folder for each test instance, deleted with its contents in Dispose.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qorpoker-sprites-");

    /// <summary>
    /// Pictures need a decoder before the first load; one that is already set is kept.
    /// </summary>
    static SpriteFileTests() => Texture2D.Decoder ??= new FixturePngDecoder();

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void ASpriteFileCutsItsPictureAndBadOnesLoadNothingWithAReason()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(folder.FullName, "pictures"));
        File.Copy(Path.Combine(UiScene.Fixtures, "atlases", "sample.png"), Path.Combine(pictures.FullName, "sheet.png"));
        // A real picture lies at the path that "escape" names, so its refusal cannot come from a
        // missing file.
        File.Copy(Path.Combine(UiScene.Fixtures, "atlases", "sample.png"), Path.Combine(folder.FullName, "outside.png"));
        void Write(string name, string json) => File.WriteAllText(Path.Combine(pictures.FullName, name + ".sprite"), json);
        Write("whole", """{ "texture": "sheet.png" }""");
        Write("part", """{ "texture": "sheet.png", "rect": [2, 3, 10, 6], "pivot": [0, 1] }""");
        Write("escape", """{ "texture": "../outside.png" }""");
        Write("too-wide", """{ "texture": "sheet.png", "rect": [0, 0, 100000, 4] }""");
        Write("no-texture", """{ "rect": [0, 0, 4, 4] }""");
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = folder.FullName });
        var errors = new List<string>();
        Application.LogMessageReceived += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };

        var whole = Resources.Load<Sprite>("pictures/whole")!;
        // With no rectangle in the record the sprite covers the whole picture, and with no pivot
        // it takes the centre.
        Assert.Equal(new Rect(0, 0, whole.Texture.Width, whole.Texture.Height), whole.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), whole.Pivot);
        Assert.Equal("whole", whole.Name);
        var part = Resources.Load<Sprite>("pictures/part")!;
        Assert.Equal((new Rect(2, 3, 10, 6), new Vector2(0, 1)), (part.Rect, part.Pivot));
        // A second load of the same path gives the same object.
        Assert.Same(part, Resources.Load<Sprite>("pictures/part"));

        foreach (var bad in new[] { "escape", "too-wide", "no-texture" })
        {
            // Emptied for each record, so the error found below belongs to this one.
            errors.Clear();
            Assert.Null(Resources.Load<Sprite>("pictures/" + bad));
            Assert.Contains(errors, e => e.Contains("pictures/" + bad, StringComparison.Ordinal));
        }
    }
}
