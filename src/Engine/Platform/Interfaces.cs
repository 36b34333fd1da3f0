namespace Engine;

/// <summary>Draws a frame: per camera by depth, with the camera and per-object hooks, then the immediate GUI.</summary>
public interface IRenderer
{
    void Render(EngineContext context);
}

/// <summary>Fills the input state at the start of each frame from the platform's devices.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Plays sound clips.</summary>
public interface IAudio
{
    /// <summary>Decodes a clip from a file; null when it cannot be read.</summary>
    AudioClip? LoadClip(string path);

    void Play(AudioClip clip, float volume, float pitch);

    void StopAll();
}

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>One rasterised glyph: an 8-bit coverage bitmap, rows from the top, with its placement in pixels.</summary>
public readonly record struct GlyphBitmap(int Width, int Height, float OffsetX, float OffsetY, float Advance, byte[] Coverage);

/// <summary>Vertical metrics of a font at one pixel size.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>Rasterises glyphs of TrueType fonts at pixel sizes.</summary>
public interface IFontRasterizer
{
    /// <summary>Opens a font file; null when it cannot be read. The handle is passed back to the other calls.</summary>
    object? LoadFont(string path);

    FontMetrics GetMetrics(object font, int pixelSize);

    /// <summary>False when the font has no glyph for the code point.</summary>
    bool TryRasterize(object font, int codePoint, int pixelSize, FontStyle style, out GlyphBitmap glyph);
}

/// <summary>A clipboard kept in memory, for headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string text = "";

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? "";
}

/// <summary>Silence, for headless runs: any existing file loads as a silent clip of length 0.</summary>
public sealed class NullAudio : IAudio
{
    public AudioClip? LoadClip(string path) => File.Exists(path) ? new AudioClip(Path.GetFileNameWithoutExtension(path), 0f, null) : null;

    public void Play(AudioClip clip, float volume, float pitch) { }

    public void StopAll() { }
}

/// <summary>A sound asset; <see cref="Handle"/> belongs to the audio back end that loaded it.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length, object? handle)
    {
        Name = name;
        Length = length;
        Handle = handle;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public object? Handle { get; }
}

/// <summary>The system clipboard through the current context.</summary>
public static class Clipboard
{
    public static string Text
    {
        get => EngineContext.Current.Clipboard.GetText();
        set => EngineContext.Current.Clipboard.SetText(value);
    }
}
