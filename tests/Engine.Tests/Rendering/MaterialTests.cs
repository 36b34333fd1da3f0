/*
 * Checks the shader table, the materials built on it and the renderers that hold them. Names are
 * looked up through Shader.Find, and properties through ids that Shader.PropertyToID hands out per
 * name. Much of the rest is about ownership: a renderer shares the material it is given until its
 * Material or Materials is read, which puts a private copy in its place. The renderer destroys
 * such copies once they are replaced, while shared materials outlive it. Tests that create
 * renderers open a HeadlessHost first and dispose it at the end.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void EveryRowOfTheShaderTableIsFoundByNameAndNothingElseIs()
    {
        foreach (var row in ShaderCatalog.All)
        {
            var shader = Shader.Find(row.Name);
            Assert.NotNull(shader);
            Assert.Equal(row.Name, shader.Name);
        }
        // A lookup that fails returns null instead of throwing, even for a null name. Matching is
        // case-sensitive, so "ui/default" finds nothing.
        Assert.Null(Shader.Find("UI/Missing"));
        Assert.Null(Shader.Find(null));
        Assert.Null(Shader.Find("ui/default"));
        // Names must be unique, because a lookup by name could reach only one of two rows that
        // shared it.
        Assert.Equal(ShaderCatalog.All.Count, ShaderCatalog.All.Select(r => r.Name).Distinct().Count());
    }

    [Fact]
    public void ClipVariantsFollowTheNamingTheToolkitBuildsNamesWith()
    {
        foreach (var family in new[] { ShaderCatalog.UiDefault, ShaderCatalog.UiText, ShaderCatalog.UiPremultiplied, ShaderCatalog.UiPackedText })
        {
            Assert.Equal(7, ShaderCatalog.HiddenPrefix.Length);
            // The level number is the last part of the name and must equal the ClipLevels of the
            // row found, so a row with a mistyped level fails here.
            for (int n = 1; n <= 3; n++)
                Assert.Equal(n, Shader.Find(ShaderCatalog.HiddenPrefix + family + ShaderCatalog.LevelSeparator + n)!.Info.ClipLevels);
            Assert.Equal(ClipKind.TextureMask, Shader.Find(ShaderCatalog.HiddenPrefix + family + ShaderCatalog.TextureClipSuffix)!.Info.Clip);
            // The soft clip variant is the one built without the hidden prefix: family plus suffix
            // only.
            Assert.Equal(ClipKind.Legacy, Shader.Find(family + ShaderCatalog.SoftClipSuffix)!.Info.Clip);
            Assert.Null(Shader.Find(ShaderCatalog.HiddenPrefix + family + " 4"));
        }
        Assert.All(ShaderCatalog.All.Where(r => r.Name.Contains(ShaderCatalog.PremultipliedMarker)), r => Assert.Equal(BlendMode.Premultiplied, r.Blend));
        Assert.All(ShaderCatalog.All.Where(r => r.Name.Contains(ShaderCatalog.PackedMarker)), r => Assert.Equal(ShaderProgram.UiPackedText, r.Program));
        // UI shaders leave the depth buffer alone; 3D content keeps its own depth settings.
        Assert.All(ShaderCatalog.All.Where(r => r.Name.Contains("UI/")), r => Assert.False(r.DepthTest || r.DepthWrite));
        Assert.True(Shader.Find(ShaderCatalog.UnlitTexture)!.DepthWrite);
    }

    [Fact]
    public void PropertyIdsAreSharedByNameAcrossMaterialsAndBlocks()
    {
        // The id depends on the exact spelling, so "_Flicker" and "_flicker" are two properties.
        // Values set by id can be read by name and the other way round.
        int id = Shader.PropertyToID("_Flicker");
        Assert.Equal(id, Shader.PropertyToID("_Flicker"));
        Assert.NotEqual(id, Shader.PropertyToID("_flicker"));
        var m = Scenes.Material();
        m.SetFloat(id, 0.25f);
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_Guide", Matrix4x4.CreateScale(2));
        Assert.Equal(0.25f, m.GetFloat("_Flicker"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector(Shader.PropertyToID("_Offset")));
        Assert.Equal(Matrix4x4.CreateScale(2), m.GetMatrix("_Guide"));
        // A matrix that was never set reads as identity, not as zeros, so only HasProperty tells
        // an unset one from one set to identity.
        Assert.Equal(Matrix4x4.Identity, m.GetMatrix("_Unset"));
        Assert.True(m.HasProperty("_Flicker"));
        Assert.False(m.HasProperty("_Unset"));
    }

    [Fact]
    public void ACopyTakesEveryPropertyQueueAndKeywordAndThenGoesItsOwnWay()
    {
        // 3005 differs from the 3000 this shader gives by default, so the assertion on the copy's
        // queue fails if the override is not copied.
        var source = Scenes.Material(3005);
        source.MainTexture = Texture2D.WhiteTexture;
        source.MainTextureOffset = new Vector2(0.5f, 0.25f);
        source.MainTextureScale = new Vector2(2, 4);
        source.Color = new Color(1, 0, 0, 0.5f);
        source.EnableKeyword("SPRITE");
        var copy = new Material(source);

        Assert.Equal((3005, new Vector2(0.5f, 0.25f), new Vector2(2, 4)), (copy.RenderQueue, copy.MainTextureOffset, copy.MainTextureScale));
        Assert.Same(Texture2D.WhiteTexture, copy.MainTexture);
        Assert.Equal(new Color(1, 0, 0, 0.5f), copy.Color);
        Assert.True(copy.IsKeywordEnabled("SPRITE"));

        copy.DisableKeyword("SPRITE");
        // A queue of -1 removes the override, and the getter falls back to the shader's own queue,
        // 3000 here, rather than returning -1.
        copy.RenderQueue = -1;
        copy.Color = Color.White;
        Assert.True(source.IsKeywordEnabled("SPRITE"));
        Assert.Equal(3000, copy.RenderQueue);
        Assert.Equal(new Color(1, 0, 0, 0.5f), source.Color);
    }

    [Fact]
    public void ARendererMakesItsOwnMaterialOnceAndLeavesTheSharedOneAlone()
    {
        using var host = new HeadlessHost();
        var shared = Scenes.Material();
        var a = Scenes.Renderer("a", shared);
        var b = Scenes.Renderer("b", shared);

        // The first read makes the copy and also stores it as this renderer's SharedMaterial.
        // Later reads return that same copy, and renderer b keeps the shared one.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        own.RenderQueue = 3100;
        Assert.Equal(3000, shared.RenderQueue);

        // Replacing an own copy destroys it; the shared material lives on.
        a.SharedMaterial = shared;
        Assert.False(own.IsAlive);
        Assert.True(shared.IsAlive);
        // Renderer b never read Material, so it owns no copy, and destroying its object must leave
        // the shared material alive.
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.True(shared.IsAlive);
    }

    [Fact]
    public void SettingTheMaterialsKeepsOwnCopiesStillInUseAndDestroysTheRest()
    {
        using var host = new HeadlessHost();
        var shared = Scenes.Material();
        var r = Scenes.Renderer("r", shared);
        r.SharedMaterials = [shared, shared];
        // Reading Materials fills both slots with copies the renderer owns. Assigning that array
        // back must recognise them as its own and still in use.
        var own = r.Materials;
        r.SharedMaterials = own;
        Assert.True(own[0]!.IsAlive && own[1]!.IsAlive);
        // Only own[1] is still in a slot after this, so own[0] is destroyed. The survivor moves
        // from slot 1 to slot 0 and still counts as owned, so Material returns it without copying
        // again.
        r.SharedMaterials = [own[1]];
        Assert.False(own[0]!.IsAlive);
        Assert.Same(own[1], r.Material);
    }

    [Fact]
    public void ACopiedObjectDrawsTheSameMeshAndMaterialsAndMakesItsOwnCopies()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("template");
        var shared = Scenes.Material(3002);
        template.AddComponent<MeshFilter>().Mesh = Scenes.Quad("quad");
        var r = template.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        r.SortingOrder = 7;
        r.SortingLayerName = "Front";

        var copy = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;

        Assert.Same(template.GetComponent<MeshFilter>()!.Mesh, copy.GetComponent<MeshFilter>()!.Mesh);
        // This has to be checked before copy.Material is read below, since that read replaces the
        // shared material with a private one.
        Assert.Same(shared, copy.SharedMaterial);
        Assert.Equal((7, "Front"), (copy.SortingOrder, copy.SortingLayerName));
        Assert.NotSame(shared, copy.Material);
        Assert.Same(shared, r.SharedMaterial);
    }

    [Fact]
    public void AColourReadsAsItsComponents()
    {
        // The three-argument constructor gives an alpha of 1, and whole numbers print without
        // decimals.
        Assert.Equal("RGBA(1, 0.5, 0, 1)", new Color(1, 0.5f, 0).ToString());
    }
}
