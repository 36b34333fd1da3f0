namespace Engine.Rendering;

/// <summary>What a shader program computes; the back end holds one fragment program per kind.</summary>
public enum ShaderProgram
{
    /// <summary>Texture × vertex colour, straight alpha; the colour (0, 0, 1) draws the texture in grey.</summary>
    UiDefault,
    /// <summary>Vertex colour with the texture's alpha as coverage (font atlases).</summary>
    UiText,
    /// <summary>Texture × vertex colour with premultiplied colours; clipping scales all four channels.</summary>
    UiPremultiplied,
    /// <summary>Text from a font that packs glyphs into the four texture channels, selected by the vertex colour.</summary>
    UiPackedText,
    /// <summary>Texture (with offset and scale) × material colour × vertex colour, for content that is not UI.</summary>
    Unlit,
    /// <summary>Plain texture copy, for blits between render textures.</summary>
    Blit,
    /// <summary>Average of four taps around each pixel, for shrinking an image before it is blurred.</summary>
    BlurDownSample,
    /// <summary>Average of four diagonal taps at a texel offset, one step of a spreading blur.</summary>
    Blur,
    /// <summary>A darkening mask with a rectangular hole over a target, the hole's alpha from the hole texture.</summary>
    GuideMask,
    /// <summary>The guide mask whose hole takes its shape from a sprite of an atlas.</summary>
    GuideMaskSpriteShape,
    /// <summary>A projector's texture laid over a mesh: its alpha, seen from the projector, in the material's colour.</summary>
    ProjectorShadow,
}

/// <summary>How a shader clips its fragments.</summary>
public enum ClipKind
{
    None,
    Levels,
    TextureMask,
    Legacy,
    /// <summary>Levels of clip ranges in world units, each level's world position shifted by its offset vector first.</summary>
    WorldLevels,
    /// <summary>A hard world rectangle (x min, x max, y min, y max), applied while the switch float is 1.</summary>
    WorldRect,
    /// <summary>A hard world rectangle (x min, y min, x max, y max) for particles.</summary>
    ParticleRect,
}

public enum BlendMode
{
    /// <summary>No blending: the fragment replaces what is there.</summary>
    Off,
    /// <summary>Src × alpha + dst × (1 − alpha).</summary>
    Alpha,
    /// <summary>Src + dst × (1 − alpha): colours already carry their alpha.</summary>
    Premultiplied,
    /// <summary>Src × alpha + dst: light that adds up (particles).</summary>
    Additive,
}

/// <summary>One row of the shader table.</summary>
public sealed record ShaderInfo(
    string Name, ShaderProgram Program, ClipKind Clip, int ClipLevels, BlendMode Blend, bool DepthTest, bool DepthWrite, int Queue);

/// <summary>
/// The one table of built-in shaders and the names around them. Both <see cref="Shader.Find"/> and the back end's
/// program compiler read it, so a name that is found here is a program that can be drawn.
/// </summary>
public static class ShaderCatalog
{
    public const string HiddenPrefix = "Hidden/";
    public const string LevelSeparator = " ";
    public const string SoftClipSuffix = " (SoftClip)";
    public const string TextureClipSuffix = " (TextureClip)";

    /// <summary>The name part shared by the premultiplied-alpha shaders.</summary>
    public const string PremultipliedMarker = "Premultiplied";
    /// <summary>The name part shared by the packed-font shaders.</summary>
    public const string PackedMarker = "Packed";

    public const string UiDefault = "UI/Default";
    public const string UiText = "UI/Text";
    public const string UiPremultiplied = "UI/Premultiplied Colored";
    public const string UiPackedText = "UI/Packed Text";
    /// <summary>The engine's own text shader, given to dynamic font materials; the UI swaps it for <see cref="UiText"/>.</summary>
    public const string FontText = "GUI/Text Shader";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string UnlitTexture = "Unlit/Texture";
    public const string Blit = "Hidden/Blit";
    /// <summary>Particles that add their light to what is behind them.</summary>
    public const string ParticlesAdditive = "Particles/Additive";
    /// <summary>Particles blended over what is behind them by their alpha.</summary>
    public const string ParticlesAlphaBlended = "Particles/Alpha Blended";

    public const string BlurDownSample = "Hidden/Blur Down Sample";
    public const string Blur = "Hidden/Blur";
    public const string GuideMask = "UI/Guide Mask";
    /// <summary>What a projector draws over the meshes in its frustum.</summary>
    public const string ProjectorShadow = "Hidden/Projector";
    /// <summary>World space to the projector's clip space, for <see cref="ProjectorShadow"/>.</summary>
    public const string ProjectorMatrixProperty = "_ProjectorMatrix";
    /// <summary>The queue of the projections: after the opaque meshes they lie on, before anything transparent.</summary>
    public const int ProjectorQueue = 2450;
    /// <summary>The keyword that makes the guide mask read its hole's shape from a sprite.</summary>
    public const string GuideSpriteShapeKeyword = "GUIDE_SPRITE_SHAPE";
    /// <summary>The tap offset of the blur, in texels (x, y).</summary>
    public const string BlurOffsetProperty = "_BlurOffset";
    /// <summary>The guide mask's strength (x) and whether a hole is cut (y).</summary>
    public const string MaskParamsProperty = "_MaskParams";
    public const string HoleTextureProperty = "_HoleTex";
    /// <summary>Scale (xy) and offset (zw) from the target's rectangle into the hole texture.</summary>
    public const string HoleRectProperty = "_HoleRect";
    /// <summary>Maps the mask's mesh points into 0..1 coordinates of the target's rectangle.</summary>
    public const string TargetMatrixProperty = "_TargetMatrix";
    /// <summary>Skeleton materials clipped by their panels: this prefix and the number of levels applied, 0 to 2.</summary>
    public const string SkeletalClipPrefix = "Spine/Skeleton Clip ";
    public static string SkeletalClipOffsetProperty(int level) => skeletalOffsetNames[level];

    /// <summary>Meshes and skeletons cut hard at a world rectangle.</summary>
    public const string RendererClip = "Unlit/Transparent Rect Clip";
    /// <summary>The world rectangle (x min, x max, y min, y max) of <see cref="RendererClip"/>.</summary>
    public const string RendererClipRangeProperty = "_ClipRect";
    /// <summary>1 when the rectangle clips, 0 when it does not; 1 when nothing sets it.</summary>
    public const string RendererClipSwitchProperty = "_ClipSwitch";

    /// <summary>The world rectangle (x min, y min, x max, y max) of the particle clip shaders.</summary>
    public const string ParticleClipRectProperty = "_ParticleClipRect";

    /// <summary>
    /// The particle shaders the clippers know (S1 to S5, T1, T2, T3, T8, T10), each an alpha-blended or additive
    /// program; S1 and S2 are the engine's two particle shaders.
    /// </summary>
    public static readonly IReadOnlyList<string> ParticleSources =
    [
        ParticlesAlphaBlended, ParticlesAdditive, "Particles/Alpha Blended Premultiply", "Particles/Additive (Soft)", "Particles/Additive (Bright)",
        "Mobile/Particles/Alpha Blended", "Mobile/Particles/Additive", "Mobile/Particles/Additive Culled", "Particles/Alpha Blended (Tint)", "Particles/Additive (Tint)",
    ];

    /// <summary>The clip twins A to I of the particle shaders.</summary>
    public static readonly IReadOnlyList<string> ParticleClips =
    [
        "Clip/Particles/Default", "Clip/Particles/Alpha Blended", "Clip/Particles/Additive", "Clip/Particles/Alpha Blended Premultiply",
        "Clip/Particles/Additive (Soft)", "Clip/Particles/Additive (Bright)", "Clip/Particles/Alpha Blended (Panel)", "Clip/Particles/Alpha Blended (Tint)",
        "Clip/Particles/Additive (Tint)",
    ];

    /// <summary>Most nested clip levels a shader evaluates.</summary>
    public const int MaxClipLevels = 3;

    public const string MainTextureProperty = "_MainTex";
    /// <summary>Main texture scale (xy) and offset (zw).</summary>
    public const string MainTextureTransformProperty = "_MainTex_ST";
    public const string ColorProperty = "_Color";
    public const string ClipTextureProperty = "_ClipTex";
    public const string ClipSharpnessProperty = "_ClipSharpness";
    public static string ClipRangeProperty(int level) => clipRangeNames[level];
    public static string ClipArgsProperty(int level) => clipArgsNames[level];

    private static readonly string[] clipRangeNames = ["_ClipRange0", "_ClipRange1", "_ClipRange2", "_ClipRange3"];
    private static readonly string[] clipArgsNames = ["_ClipArgs0", "_ClipArgs1", "_ClipArgs2", "_ClipArgs3"];
    private static readonly string[] skeletalOffsetNames = ["_ClipOffset0", "_ClipOffset1", "_ClipOffset2"];

    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    public static IReadOnlyList<ShaderInfo> All { get; } = Build();

    /// <summary>Name of the variant of a UI family for <paramref name="levels"/> nested clips (1 to 3).</summary>
    public static string ClipVariantName(string family, int levels) => HiddenPrefix + family + LevelSeparator + levels;

    public static string TextureClipVariantName(string family) => HiddenPrefix + family + TextureClipSuffix;

    /// <summary>Name of the variant of a shader that a material keyword selects.</summary>
    public static string KeywordVariantName(string family, string keyword) => HiddenPrefix + family + LevelSeparator + keyword;

    private static BlendMode ParticleBlend(string name) => name.Contains("Additive", StringComparison.Ordinal) ? BlendMode.Additive : BlendMode.Alpha;

    private static ShaderInfo[] Build()
    {
        var rows = new List<ShaderInfo>();
        void Ui(string family, ShaderProgram program)
        {
            var blend = program == ShaderProgram.UiPremultiplied ? BlendMode.Premultiplied : BlendMode.Alpha;
            rows.Add(new(family, program, ClipKind.None, 0, blend, false, false, TransparentQueue));
            for (int n = 1; n <= MaxClipLevels; n++)
                rows.Add(new(ClipVariantName(family, n), program, ClipKind.Levels, n, blend, false, false, TransparentQueue));
            rows.Add(new(TextureClipVariantName(family), program, ClipKind.TextureMask, 0, blend, false, false, TransparentQueue));
            rows.Add(new(family + SoftClipSuffix, program, ClipKind.Legacy, 1, blend, false, false, TransparentQueue));
        }
        Ui(UiDefault, ShaderProgram.UiDefault);
        Ui(UiText, ShaderProgram.UiText);
        Ui(UiPremultiplied, ShaderProgram.UiPremultiplied);
        Ui(UiPackedText, ShaderProgram.UiPackedText);
        rows.Add(new(FontText, ShaderProgram.UiText, ClipKind.None, 0, BlendMode.Alpha, false, false, TransparentQueue));
        rows.Add(new(UnlitTransparent, ShaderProgram.Unlit, ClipKind.None, 0, BlendMode.Alpha, true, false, TransparentQueue));
        rows.Add(new(UnlitTexture, ShaderProgram.Unlit, ClipKind.None, 0, BlendMode.Off, true, true, OpaqueQueue));
        rows.Add(new(ParticlesAdditive, ShaderProgram.Unlit, ClipKind.None, 0, BlendMode.Additive, true, false, TransparentQueue));
        rows.Add(new(ParticlesAlphaBlended, ShaderProgram.Unlit, ClipKind.None, 0, BlendMode.Alpha, true, false, TransparentQueue));
        rows.Add(new(Blit, ShaderProgram.Blit, ClipKind.None, 0, BlendMode.Off, false, false, OpaqueQueue));
        rows.Add(new(BlurDownSample, ShaderProgram.BlurDownSample, ClipKind.None, 0, BlendMode.Off, false, false, OpaqueQueue));
        rows.Add(new(Blur, ShaderProgram.Blur, ClipKind.None, 0, BlendMode.Off, false, false, OpaqueQueue));
        rows.Add(new(GuideMask, ShaderProgram.GuideMask, ClipKind.None, 0, BlendMode.Alpha, false, false, TransparentQueue));
        rows.Add(new(KeywordVariantName(GuideMask, GuideSpriteShapeKeyword), ShaderProgram.GuideMaskSpriteShape, ClipKind.None, 0,
            BlendMode.Alpha, false, false, TransparentQueue));
        rows.Add(new(ProjectorShadow, ShaderProgram.ProjectorShadow, ClipKind.None, 0, BlendMode.Alpha, true, false, ProjectorQueue));
        for (int k = 0; k <= 2; k++)
            rows.Add(new(SkeletalClipPrefix + k, ShaderProgram.Unlit, ClipKind.WorldLevels, k, BlendMode.Alpha, false, false, TransparentQueue));
        rows.Add(new(RendererClip, ShaderProgram.Unlit, ClipKind.WorldRect, 0, BlendMode.Alpha, true, false, TransparentQueue));
        // S1 and S2 are rows already; the other sources and every clip twin are named variants of the two particle programs.
        for (int i = 2; i < ParticleSources.Count; i++)
            rows.Add(new(ParticleSources[i], ShaderProgram.Unlit, ClipKind.None, 0, ParticleBlend(ParticleSources[i]), true, false, TransparentQueue));
        foreach (var name in ParticleClips)
            rows.Add(new(name, ShaderProgram.Unlit, ClipKind.ParticleRect, 0, ParticleBlend(name), true, false, TransparentQueue));
        return [.. rows];
    }
}
