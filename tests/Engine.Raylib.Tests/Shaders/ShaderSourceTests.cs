/*
 * Checks the generated fragment shader text against the catalogue row it was made from, without
 * compiling it. Rows feeds one case per catalogue entry; regular expressions then count
 * declarations and clip calls in the source. A last test evaluates the clip formula on the CPU
 * with the default uniform values.
 */
using System.Text.RegularExpressions;
using Engine.RaylibHost.Shaders;
using Engine.Rendering;

namespace Engine.Raylib.Tests.Shaders;

public class ShaderSourceTests
{
    public static TheoryData<string> Rows() => [.. ShaderCatalog.All.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachProgramDeclaresWhatItReadsAndClipsAsItsRowSays(string name)
    {
        var row = ShaderCatalog.All.Single(r => r.Name == name);
        string fragment = ShaderSource.Fragment(row);
        // The names are compared in order, so declarations must follow the order of
        // ShaderSource.Uniforms, with none missing or extra.
        var declared = Regex.Matches(fragment, @"^uniform \w+ (\w+);", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        Assert.Equal(ShaderSource.Uniforms(row).Select(u => u.Name), declared);
        Assert.StartsWith("#version 330", fragment);

        int factors = Regex.Matches(fragment, @"clip \*= clipFactor\(").Count;
        int rotated = Regex.Matches(fragment, @"clipFactor\(rotate\(").Count;
        // Level 0 of the panels' own clip is not turned; every world level of a skeleton is.
        Assert.Equal(row.Clip is ClipKind.Levels or ClipKind.WorldLevels ? row.ClipLevels : 0, factors);
        // With three clip levels, Levels gives three factors of which two are rotated, while
        // WorldLevels gives three of each.
        Assert.Equal(row.Clip switch { ClipKind.Levels => row.ClipLevels - 1, ClipKind.WorldLevels => row.ClipLevels, _ => 0 }, rotated);
        Assert.Equal(row.Clip is ClipKind.WorldRect or ClipKind.ParticleRect, fragment.Contains("discard;"));
        Assert.Equal(row.Clip == ClipKind.TextureMask, fragment.Contains($"texture({ShaderCatalog.ClipTextureProperty},"));
        Assert.Equal(row.Blend == BlendMode.Premultiplied, fragment.Contains("color *= clip;"));
    }

    [Fact]
    public void UnsetClipUniformsLeaveFragmentsUnclipped()
    {
        var row = ShaderCatalog.All.Single(r => r.Name == ShaderCatalog.ClipVariantName(ShaderCatalog.UiDefault, 3));
        var defaults = ShaderSource.Uniforms(row).ToDictionary(u => u.Name, u => u.Default);
        for (int k = 0; k < 3; k++)
        {
            var range = defaults[ShaderCatalog.ClipRangeProperty(k)];
            var args = defaults[ShaderCatalog.ClipArgsProperty(k)];
            // The point lies far outside any ordinary panel, so a factor of 1 at each of the three
            // levels means the defaults do not clip.
            Assert.Equal(1f, ClipMath.Factor(k, new System.Numerics.Vector2(5000, -3000), range, args));
        }
    }
}
