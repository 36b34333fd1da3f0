/*
 * Stores shader property values in one dictionary per value type, keyed by integer id.
 * MaterialPropertyBlock wraps one such sheet: its string overloads turn the name into an id
 * through Shader.PropertyToID and then call the id overloads, which read or write the sheet
 * directly. Renderer copies blocks in and out by value, so changing a block after handing it over
 * has no effect until it is set again.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Shader property values by id: what a material holds and what a property block lays over it.</summary>
internal sealed class PropertySheet
{
    public readonly Dictionary<int, float> Floats = [];
    public readonly Dictionary<int, Vector4> Vectors = [];
    /// <summary>
    /// A null texture is still an entry: it makes Has true and IsEmpty false.
    /// </summary>
    public readonly Dictionary<int, Texture?> Textures = [];
    public readonly Dictionary<int, Matrix4x4> Matrices = [];

    public bool IsEmpty => Floats.Count == 0 && Vectors.Count == 0 && Textures.Count == 0 && Matrices.Count == 0;

    public void Clear()
    {
        Floats.Clear();
        Vectors.Clear();
        Textures.Clear();
        Matrices.Clear();
    }

    /// <summary>
    /// Clearing first makes this a replacement, not a merge: ids that the other sheet lacks are
    /// gone afterwards. Textures are copied as references.
    /// </summary>
    public void CopyFrom(PropertySheet other)
    {
        Clear();
        foreach (var (k, v) in other.Floats) Floats[k] = v;
        foreach (var (k, v) in other.Vectors) Vectors[k] = v;
        foreach (var (k, v) in other.Textures) Textures[k] = v;
        foreach (var (k, v) in other.Matrices) Matrices[k] = v;
    }

    /// <summary>
    /// The tables are independent, so one id may sit in several; a match in any of them counts.
    /// </summary>
    public bool Has(int id) => Floats.ContainsKey(id) || Vectors.ContainsKey(id) || Textures.ContainsKey(id) || Matrices.ContainsKey(id);
}

/// <summary>
/// Property values set on one renderer that override its materials' values when it is drawn, without making
/// material copies.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySheet Sheet = new();

    public bool IsEmpty => Sheet.IsEmpty;

    public void SetFloat(int id, float value) => Sheet.Floats[id] = value;
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.Vectors[id] = value;
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    /// <summary>
    /// Colors share the vector table, so GetVector reads them back and a later SetVector on the
    /// same id replaces them.
    /// </summary>
    public void SetColor(int id, Color value) => SetVector(id, (Vector4)value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.Textures[id] = value;
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Sheet.Matrices[id] = value;
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public float GetFloat(int id) => Sheet.Floats.GetValueOrDefault(id);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Sheet.Vectors.GetValueOrDefault(id);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    /// <summary>
    /// Null means either unset or set to null.
    /// </summary>
    public Texture? GetTexture(int id) => Sheet.Textures.GetValueOrDefault(id);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// An unset matrix reads as identity, whereas unset floats and vectors read as zero.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => Sheet.Matrices.GetValueOrDefault(id, Matrix4x4.Identity);
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    public void Clear() => Sheet.Clear();

    internal void CopyFrom(MaterialPropertyBlock other) => Sheet.CopyFrom(other.Sheet);
}
