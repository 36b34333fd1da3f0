using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>A shader of the built-in table (<see cref="ShaderCatalog"/>), found by name.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> byName = ShaderCatalog.All.ToDictionary(row => row.Name, row => new Shader(row), StringComparer.Ordinal);

    private static readonly ConcurrentDictionary<Shader, KeyValuePair<string, Shader>[]> keywordVariants = new();

    private Shader(ShaderInfo info) => Info = info;

    /// <summary>The shader's row of the built-in table, for the graphics back end.</summary>
    public ShaderInfo Info { get; }

    public string Name => Info.Name;

    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue => Info.Queue;

    public BlendMode Blend => Info.Blend;

    public bool DepthTest => Info.DepthTest;

    public bool DepthWrite => Info.DepthWrite;

    /// <summary>Every shader of the table can be drawn.</summary>
    public bool IsSupported => true;

    /// <summary>The shader of that exact name, or null.</summary>
    public static Shader? Find(string? name) => name is not null && byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// The shader a material draws with: the variant of this shader that one of the material's keywords selects
    /// (the first in the table), else this shader.
    /// </summary>
    public Shader VariantFor(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        foreach (var (keyword, variant) in keywordVariants.GetOrAdd(this, static s => s.FindKeywordVariants()))
            if (material.IsKeywordEnabled(keyword)) return variant;
        return this;
    }

    private KeyValuePair<string, Shader>[] FindKeywordVariants()
    {
        var prefix = ShaderCatalog.KeywordVariantName(Name, "");
        var found = new List<KeyValuePair<string, Shader>>();
        foreach (var row in ShaderCatalog.All)
        {
            if (!row.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var keyword = row.Name[prefix.Length..];
            if (keyword.Length > 0 && char.IsAsciiLetterUpper(keyword[0]) && keyword.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '_'))
                found.Add(new(keyword, byName[row.Name]));
        }
        return [.. found];
    }

    /// <summary>The process-wide id of a property name, the same for every shader and material.</summary>
    public static int PropertyToID(string name) => ShaderProperty.Id(name);

    public override string ToString() => Name;
}

/// <summary>Names of shader properties and their ids.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = [];
    private static readonly Lock gate = new();

    public static readonly int MainTex = Id(ShaderCatalog.MainTextureProperty);
    public static readonly int MainTexST = Id(ShaderCatalog.MainTextureTransformProperty);
    public static readonly int Color = Id(ShaderCatalog.ColorProperty);

    public static int Id(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ids.TryGetValue(name, out int id)) return id;
        lock (gate)
        {
            if (ids.TryGetValue(name, out id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string Name(int id)
    {
        lock (gate) return (uint)id < (uint)names.Count ? names[id] : "";
    }
}
