using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Sprite files: a small JSON record naming a PNG picture beside it, and optionally the part of it that is the
/// sprite (<c>rect</c>: x, y, width, height in texture pixels from the bottom left; the whole picture without one)
/// and its pivot (fractions of the rectangle; the centre without one).
/// </summary>
internal static class SpriteFiles
{
    public const string Extension = ".sprite";

    private sealed class SpriteFile
    {
        public string? texture = null;
        public float[]? rect = null;
        public float[]? pivot = null;
    }

    private static readonly JsonSerializerOptions options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static EngineObject? Load(string file, string name, Type requested)
    {
        var data = JsonSerializer.Deserialize<SpriteFile>(Resources.ReadContentFile(file), options) ?? throw new InvalidDataException("the sprite file holds null");
        if (string.IsNullOrEmpty(data.texture)) throw new InvalidDataException("the sprite names no texture");
        var dir = Path.GetFullPath(Path.GetDirectoryName(file)!);
        // As for atlases: a texture outside the sprite's folder, by "../" or by a link, is refused.
        var texturePath = (data.texture.Contains('\0') ? null : ContainedPath.Resolve(dir, data.texture))
            ?? throw new InvalidDataException($"the texture \"{data.texture}\" lies outside the sprite's folder");
        var texture = new Texture2D(2, 2) { Name = name };
        if (!texture.LoadImage(Resources.ReadContentFile(texturePath))) throw new InvalidDataException($"the texture \"{data.texture}\" is not an image");
        var rect = data.rect switch
        {
            null => new Rect(0, 0, texture.Width, texture.Height),
            [var x, var y, var w, var h] => new Rect(x, y, w, h),
            _ => throw new InvalidDataException("a sprite's rect is four numbers"),
        };
        if (rect.XMin < 0 || rect.YMin < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new InvalidDataException($"the rect {rect} lies outside the {texture.Width} × {texture.Height} texture");
        var pivot = data.pivot switch
        {
            null => new Vector2(0.5f, 0.5f),
            [var px, var py] => new Vector2(px, py),
            _ => throw new InvalidDataException("a sprite's pivot is two numbers"),
        };
        return new Sprite(texture, rect) { Name = name, Pivot = pivot };
    }
}
