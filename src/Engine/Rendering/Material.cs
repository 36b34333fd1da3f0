/*
 * Holds the values a shader is drawn with, keyed by integer property ids in a PropertySheet. The
 * string overloads turn a name into an id through Shader.PropertyToID and forward to the id
 * versions, while MainTexture, Color and the texture scale and offset are views of ordinary sheet
 * entries. Render queue and keywords sit beside the sheet and are copied along with it, but the
 * shader is copied only by the copy constructor.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A shader with its property values, render queue and keywords.</summary>
public sealed class Material : EngineObject
{
    internal readonly PropertySheet Sheet = new();
    /// <summary>
    /// Ordinal sorting makes ShaderKeywords list the same set in the same order, whatever order the
    /// keywords were enabled in.
    /// </summary>
    private readonly SortedSet<string> keywords = new(StringComparer.Ordinal);
    private Shader shader;
    /// <summary>
    /// Any negative value means no queue of its own; 0 is a valid own queue.
    /// </summary>
    private int renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        Name = shader.Name;
        // Scale is in X and Y, offset in Z and W, so this is scale 1 and offset 0. Without the
        // entry GetVector would return zero, a scale that collapses the texture to one point.
        Sheet.Vectors[ShaderProperty.MainTexST] = new Vector4(1, 1, 0, 0);
        Sheet.Vectors[ShaderProperty.Color] = Vector4.One;
    }

    /// <summary>A copy of another material: shader, every property, queue and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Set here because CopyPropertiesFromMaterial leaves the shader alone. The defaults of the
        // other constructor are not applied, as the sheet comes from the source.
        shader = source.shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => shader;
        set => shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The queue this material draws in; setting −1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        // Resolved on each read, so a material without its own queue follows a later change of
        // Shader.
        get => renderQueue >= 0 ? renderQueue : shader.RenderQueue;
        set => renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>Whether a queue was set on this material, rather than taken from its shader.</summary>
    public bool HasOwnRenderQueue => renderQueue >= 0;

    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperty.MainTex);
        set => SetTexture(ShaderProperty.MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get { var st = GetVector(ShaderProperty.MainTexST); return new Vector2(st.X, st.Y); }
        // Scale and offset share one vector, so each setter reads it and writes the other half
        // back: scale (2, 2) over offset (0.5, 0) stores (2, 2, 0.5, 0).
        set { var st = GetVector(ShaderProperty.MainTexST); SetVector(ShaderProperty.MainTexST, new Vector4(value, st.Z, st.W)); }
    }

    public Vector2 MainTextureOffset
    {
        get { var st = GetVector(ShaderProperty.MainTexST); return new Vector2(st.Z, st.W); }
        set { var st = GetVector(ShaderProperty.MainTexST); SetVector(ShaderProperty.MainTexST, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    public Color Color
    {
        get => (Color)GetVector(ShaderProperty.Color);
        set => SetVector(ShaderProperty.Color, (Vector4)value);
    }

    public bool HasProperty(int id) => Sheet.Has(id);
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetFloat(int id, float value) => Sheet.Floats[id] = value;
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.Vectors[id] = value;
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetVector(id, (Vector4)value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.Textures[id] = value;
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Sheet.Matrices[id] = value;
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    /// <summary>
    /// An id that was never set reads as 0, and likewise as a zero vector or a null texture; use
    /// HasProperty to tell unset from zero.
    /// </summary>
    public float GetFloat(int id) => Sheet.Floats.GetValueOrDefault(id);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Sheet.Vectors.GetValueOrDefault(id);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Color GetColor(int id) => (Color)GetVector(id);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Sheet.Textures.GetValueOrDefault(id);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// Unlike the other getters, an unset matrix reads as identity, since the default would be all
    /// zeros.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => Sheet.Matrices.GetValueOrDefault(id, Matrix4x4.Identity);
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public string[] ShaderKeywords
    {
        get => [.. keywords];
        set
        {
            keywords.Clear();
            // Replaces the whole set: null clears it and duplicates collapse into one.
            foreach (var k in value ?? []) keywords.Add(k);
        }
    }

    /// <summary>Takes over every property, the queue and the keywords of another material; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Sheet.CopyFrom(source.Sheet);
        // Copies the raw field, not the RenderQueue property, so a source that follows its
        // shader's queue leaves this material following its own shader's.
        renderQueue = source.renderQueue;
        // The getter returns a new array, so the setter's Clear cannot empty the list being copied
        // even when source is this material.
        ShaderKeywords = source.ShaderKeywords;
    }
}
