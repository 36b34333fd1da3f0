using System.Text;

namespace Engine;

/// <summary>Text or binary content loaded as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => this.text = text;

    /// <summary>The raw bytes (not a copy: callers must not change them).</summary>
    public byte[] Bytes => bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => text ??= DecodeUtf8(bytes);

    internal static string DecodeUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}

/// <summary>
/// Base of data assets: plain settings objects stored as JSON files in the content folder (public fields and
/// properties by name) and loaded with <see cref="Resources.Load{T}(string)"/>.
/// </summary>
public abstract class DataAsset : EngineObject
{
    public static T CreateInstance<T>() where T : DataAsset, new()
    {
        var asset = new T();
        asset.RunLoaded();
        return asset;
    }

    /// <summary>
    /// Checks what the file gave, once it is read: by default that no member holds a null its declaration does
    /// not allow. Types with rules of their own add them. Throws an <see cref="InvalidDataException"/> naming the
    /// fault, which the loader reports with the asset's name.
    /// </summary>
    protected internal virtual void Validate() => StoredMembers.RequireNoNull(this, Name);

    /// <summary>Called when the asset has been read from its file or made with <see cref="CreateInstance{T}"/>.</summary>
    protected virtual void OnEnable() { }

    internal void RunLoaded()
    {
        try { OnEnable(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}

/// <summary>An operation that is already complete.</summary>
public sealed class CompletedOperation : AsyncOperation
{
    public static readonly CompletedOperation Instance = new();

    public override bool IsDone => true;
}
