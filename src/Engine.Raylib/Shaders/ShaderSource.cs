using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.RaylibHost.Shaders;

/// <summary>
/// GLSL 330 text of every row of <see cref="ShaderCatalog"/>. One vertex program serves all of them; the fragment
/// program is put together from the row's colour rule and clip kind, with the uniform names of the catalog.
/// </summary>
internal static class ShaderSource
{
    /// <summary>Attribute locations, fixed in the programs so that every mesh binds the same way.</summary>
    public const int PositionLocation = 0, TexCoordLocation = 1, ColorLocation = 3;

    public const string MvpUniform = "u_mvp";

    /// <summary>The object-to-world matrix, for the shaders that clip in world units.</summary>
    public const string ModelUniform = "u_model";

    public static readonly string Vertex = $$"""
        #version 330
        layout(location = {{PositionLocation}}) in vec3 a_position;
        layout(location = {{TexCoordLocation}}) in vec2 a_texcoord;
        layout(location = {{ColorLocation}}) in vec4 a_color;
        uniform mat4 {{MvpUniform}};
        uniform mat4 {{ModelUniform}};
        out vec2 v_texcoord;
        out vec4 v_color;
        out vec2 v_position;
        out vec2 v_world;
        out vec3 v_world3;
        void main()
        {
            v_texcoord = a_texcoord;
            v_color = a_color;
            v_position = a_position.xy;
            v_world3 = ({{ModelUniform}} * vec4(a_position, 1.0)).xyz;
            v_world = v_world3.xy;
            gl_Position = {{MvpUniform}} * vec4(a_position, 1.0);
        }
        """;

    /// <summary>
    /// The properties a row's fragment program reads, with the value each takes when neither the material nor a
    /// property block sets it: no clipping, white, no texture offset.
    /// </summary>
    public static IReadOnlyList<ShaderUniform> Uniforms(ShaderInfo info)
    {
        var list = new List<ShaderUniform> { new(ShaderCatalog.MainTextureProperty, true, default) };
        if (info.Program is ShaderProgram.Unlit || info.Clip is ClipKind.Legacy)
            list.Add(new(ShaderCatalog.MainTextureTransformProperty, false, new Vector4(1, 1, 0, 0)));
        if (info.Program is ShaderProgram.Unlit)
            list.Add(new(ShaderCatalog.ColorProperty, false, Vector4.One));
        switch (info.Program)
        {
            case ShaderProgram.BlurDownSample or ShaderProgram.Blur:
                list.Add(new(ShaderCatalog.BlurOffsetProperty, false, new Vector4(1, 1, 0, 0)));
                break;
            case ShaderProgram.GuideMask or ShaderProgram.GuideMaskSpriteShape:
                // Without parameters the mask darkens everywhere and cuts no hole.
                list.Add(new(ShaderCatalog.MaskParamsProperty, false, new Vector4(0.5f, 0, 0, 0)));
                list.Add(new(ShaderCatalog.HoleTextureProperty, true, default));
                list.Add(new(ShaderCatalog.HoleRectProperty, false, new Vector4(1, 1, 0, 0)));
                list.Add(new(ShaderCatalog.TargetMatrixProperty, false, default, IsMatrix: true));
                break;
            case ShaderProgram.ProjectorShadow:
                list.Add(new(Projector.TextureProperty, true, default));
                list.Add(new(ShaderCatalog.ProjectorMatrixProperty, false, default, IsMatrix: true));
                list.Add(new(ShaderCatalog.ColorProperty, false, new Vector4(0, 0, 0, 1)));
                break;
        }
        var noRange = Vector4.Zero;
        var noClip = new Vector4(ClipMath.HardSharpness, ClipMath.HardSharpness, 0, 1);
        switch (info.Clip)
        {
            case ClipKind.Levels:
                for (int k = 0; k < info.ClipLevels; k++)
                {
                    list.Add(new(ShaderCatalog.ClipRangeProperty(k), false, noRange));
                    list.Add(new(ShaderCatalog.ClipArgsProperty(k), false, noClip));
                }
                break;
            case ClipKind.TextureMask:
                list.Add(new(ShaderCatalog.ClipRangeProperty(0), false, noRange));
                list.Add(new(ShaderCatalog.ClipTextureProperty, true, default));
                break;
            case ClipKind.Legacy:
                list.Add(new(ShaderCatalog.ClipSharpnessProperty, false, noClip));
                break;
            case ClipKind.WorldLevels:
                for (int k = 0; k < info.ClipLevels; k++)
                {
                    list.Add(new(ShaderCatalog.ClipRangeProperty(k), false, noRange));
                    list.Add(new(ShaderCatalog.ClipArgsProperty(k), false, noClip));
                    list.Add(new(ShaderCatalog.SkeletalClipOffsetProperty(k), false, Vector4.Zero));
                }
                break;
            case ClipKind.WorldRect:
                // Without a rectangle nothing is cut: the switch is on but the rectangle is everything.
                list.Add(new(ShaderCatalog.RendererClipRangeProperty, false, new Vector4(-1e9f, 1e9f, -1e9f, 1e9f)));
                list.Add(new(ShaderCatalog.RendererClipSwitchProperty, false, Vector4.UnitX));
                break;
            case ClipKind.ParticleRect:
                list.Add(new(ShaderCatalog.ParticleClipRectProperty, false, new Vector4(-1e9f, -1e9f, 1e9f, 1e9f)));
                break;
        }
        return list;
    }

    public static string Fragment(ShaderInfo info)
    {
        var s = new StringBuilder();
        s.AppendLine("#version 330");
        s.AppendLine("in vec2 v_texcoord;");
        s.AppendLine("in vec4 v_color;");
        s.AppendLine("in vec2 v_position;");
        s.AppendLine("in vec2 v_world;");
        s.AppendLine("in vec3 v_world3;");
        s.AppendLine("out vec4 o_color;");
        foreach (var u in Uniforms(info)) s.AppendLine(CultureInfo.InvariantCulture, $"uniform {(u.IsTexture ? "sampler2D" : u.IsMatrix ? "mat4" : "vec4")} {u.Name};");
        s.AppendLine(ClipFunctions);
        s.AppendLine("void main()");
        s.AppendLine("{");
        s.AppendLine(ColourRule(info.Program));
        s.AppendLine("    float clip = 1.0;");
        switch (info.Clip)
        {
            case ClipKind.Levels:
                s.AppendLine(CultureInfo.InvariantCulture, $"    clip *= clipFactor(v_position, {ShaderCatalog.ClipRangeProperty(0)}, {ShaderCatalog.ClipArgsProperty(0)}.xy);");
                for (int k = 1; k < info.ClipLevels; k++)
                {
                    string range = ShaderCatalog.ClipRangeProperty(k), args = ShaderCatalog.ClipArgsProperty(k);
                    s.AppendLine(CultureInfo.InvariantCulture, $"    clip *= clipFactor(rotate(v_position, {args}.zw), {range}, {args}.xy);");
                }
                break;
            case ClipKind.TextureMask:
                {
                    string range = ShaderCatalog.ClipRangeProperty(0);
                    s.AppendLine(CultureInfo.InvariantCulture, $"    clip = texture({ShaderCatalog.ClipTextureProperty}, (v_position * {range}.zw + {range}.xy) * 0.5 + 0.5).a;");
                }
                break;
            case ClipKind.Legacy:
                {
                    // The legacy form carries the range in the main texture's scale (xy) and offset (zw).
                    string st = ShaderCatalog.MainTextureTransformProperty;
                    s.AppendLine(CultureInfo.InvariantCulture, $"    clip = clipFactor(v_position, vec4({st}.zw, {st}.xy), {ShaderCatalog.ClipSharpnessProperty}.xy);");
                }
                break;
            case ClipKind.WorldLevels:
                // Level n: the world position shifted by its offset, turned by the level's angle, against its range.
                for (int k = 0; k < info.ClipLevels; k++)
                {
                    string range = ShaderCatalog.ClipRangeProperty(k), args = ShaderCatalog.ClipArgsProperty(k), offset = ShaderCatalog.SkeletalClipOffsetProperty(k);
                    s.AppendLine(CultureInfo.InvariantCulture, $"    clip *= clipFactor(rotate(v_world + {offset}.xy, {args}.zw), {range}, {args}.xy);");
                }
                break;
            case ClipKind.WorldRect:
                {
                    string r = ShaderCatalog.RendererClipRangeProperty, on = ShaderCatalog.RendererClipSwitchProperty;
                    s.AppendLine(CultureInfo.InvariantCulture, $"    bool inside = v_world.x >= {r}.x && v_world.x <= {r}.y && v_world.y >= {r}.z && v_world.y <= {r}.w;");
                    s.AppendLine(CultureInfo.InvariantCulture, $"    if ({on}.x > 0.5 && !inside) discard;");
                }
                break;
            case ClipKind.ParticleRect:
                {
                    string r = ShaderCatalog.ParticleClipRectProperty;
                    s.AppendLine(CultureInfo.InvariantCulture, $"    if (v_world.x < {r}.x || v_world.y < {r}.y || v_world.x > {r}.z || v_world.y > {r}.w) discard;");
                }
                break;
        }
        s.AppendLine(info.Blend == BlendMode.Premultiplied ? "    color *= clip;" : "    color.a *= clip;");
        s.AppendLine("    o_color = color;");
        s.AppendLine("}");
        return s.ToString();
    }

    // The same formula as ClipMath.Factor and ClipMath.Rotate.
    private const string ClipFunctions = """
        float clipFactor(vec2 p, vec4 range, vec2 sharpness)
        {
            vec2 q = p * range.zw + range.xy;
            vec2 f = (vec2(1.0) - abs(q)) * sharpness;
            return clamp(min(f.x, f.y), 0.0, 1.0);
        }
        vec2 rotate(vec2 p, vec2 sinCos)
        {
            return vec2(p.x * sinCos.y + p.y * sinCos.x, p.y * sinCos.y - p.x * sinCos.x);
        }
        const vec3 luminance = vec3(0.299, 0.587, 0.114);
        """;

    /// <summary>The average of four diagonal taps, <paramref name="texels"/> texels from the pixel on each axis.</summary>
    private static string FourTapRule(string texels) => $$"""
            vec2 tap = ({{texels}}) / vec2(textureSize(_MainTex, 0));
            vec4 color = 0.25 * (texture(_MainTex, v_texcoord + tap * vec2(-1.0, -1.0))
                + texture(_MainTex, v_texcoord + tap * vec2(1.0, -1.0))
                + texture(_MainTex, v_texcoord + tap * vec2(-1.0, 1.0))
                + texture(_MainTex, v_texcoord + tap * vec2(1.0, 1.0)));
        """;

    private static string GuideMaskRule(string shapeCoordinates) => $$"""
            vec4 color = texture(_MainTex, v_texcoord) * v_color;
            vec2 p = (_TargetMatrix * vec4(v_position, 0.0, 1.0)).xy;
            vec2 inside = step(vec2(0.0), p) * step(p, vec2(1.0));
            float shape = texture(_HoleTex, {{shapeCoordinates}}).a;
            float hole = inside.x * inside.y * clamp(shape / max(_MaskParams.x, 0.001), 0.0, 1.0);
            color.a *= 1.0 - hole * _MaskParams.y;
        """;

    private static string ColourRule(ShaderProgram program) => program switch
    {
        ShaderProgram.UiDefault => """
                vec4 tex = texture(_MainTex, v_texcoord);
                vec4 color = tex * v_color;
                if (v_color.r < 0.002 && v_color.g < 0.002 && v_color.b > 0.998)
                    color = vec4(vec3(dot(tex.rgb, luminance)), tex.a * v_color.a);
            """,
        ShaderProgram.UiPremultiplied => """
                vec4 tex = texture(_MainTex, v_texcoord);
                vec4 color = tex * v_color;
                if (v_color.a > 0.002 && v_color.r < 0.002 && v_color.g < 0.002 && abs(v_color.b - v_color.a) < 0.002)
                    color = vec4(vec3(dot(tex.rgb, luminance)) * v_color.a, tex.a * v_color.a);
            """,
        ShaderProgram.UiText => """
                vec4 color = vec4(v_color.rgb, v_color.a * texture(_MainTex, v_texcoord).a);
            """,
        // A packed glyph's colour is 0.49 × c plus 0.51 on the one component that names its texture channel.
        ShaderProgram.UiPackedText => """
                vec4 tex = texture(_MainTex, v_texcoord);
                vec4 channel = step(vec4(0.5), v_color);
                vec4 decoded = clamp((v_color - channel * 0.51) / 0.49, 0.0, 1.0);
                vec4 color = vec4(decoded.rgb, decoded.a * clamp(dot(tex, channel), 0.0, 1.0));
            """,
        ShaderProgram.Unlit => """
                vec4 color = texture(_MainTex, v_texcoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * v_color;
            """,
        ShaderProgram.Blit => """
                vec4 color = texture(_MainTex, v_texcoord);
            """,
        // The down-sample reads four taps one offset apart around each destination pixel.
        ShaderProgram.BlurDownSample => FourTapRule("_BlurOffset.xy"),
        // Each step reads four diagonal taps half a texel beyond its offset, so even offset 0 mixes neighbours.
        ShaderProgram.Blur => FourTapRule("_BlurOffset.xy + vec2(0.5)"),
        // The hole: inside the target's rectangle, as open as the shape's alpha over the strength (x) allows.
        ShaderProgram.GuideMask => GuideMaskRule("p"),
        ShaderProgram.GuideMaskSpriteShape => GuideMaskRule("p * _HoleRect.xy + _HoleRect.zw"),
        // The point seen from the projector: inside its frustum (in front of it, within its square), the texture's
        // alpha there in the material's colour; outside, nothing.
        ShaderProgram.ProjectorShadow => """
                vec4 p = _ProjectorMatrix * vec4(v_world3, 1.0);
                vec3 q = p.xyz / max(abs(p.w), 0.00001) * sign(p.w);
                vec2 uv = q.xy * 0.5 + 0.5;
                float inside = step(0.00001, p.w) * step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0)
                    * step(-1.0, q.z) * step(q.z, 1.0);
                vec4 color = vec4(_Color.rgb, _Color.a * texture(_ShadowTex, uv).a * inside);
            """,
        _ => throw new ArgumentOutOfRangeException(nameof(program)),
    };
}

/// <summary>A uniform of a fragment program: a vec4, a mat4 (the identity when none is set), or a texture (white when none is set).</summary>
internal readonly record struct ShaderUniform(string Name, bool IsTexture, Vector4 Default, bool IsMatrix = false);
