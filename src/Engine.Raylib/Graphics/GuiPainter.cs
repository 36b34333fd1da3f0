/*
 * Replays a GUI command list in order, so later commands cover earlier ones. `Paint` loads the
 * font on its first call and turns each command into a Raylib call, keeping a stack of clip
 * rectangles so that closing one brings back the one around it. The caller must have bound the
 * target and set the GL state beforehand, as `RaylibGraphicsDevice.DrawGui` does.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost.Graphics;

using Engine.Rendering;

/// <summary>Paints the immediate GUI's list with Raylib's 2D drawing, text in a monospaced face.</summary>
internal sealed class GuiPainter : IDisposable
{
    public const string MonospacedFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";

    private readonly Stack<Rect> clips = new();
    private Raylib_cs.Font font;
    private bool loaded;

    public void Paint(GuiDrawList list)
    {
        EnsureFont();
        clips.Clear();
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case GuiCommandKind.Fill:
                    Raylib.DrawRectangleRec(ToRaylib(c.Rect), ToRaylib(c.Color));
                    break;
                case GuiCommandKind.Image:
                    PaintImage(c);
                    break;
                case GuiCommandKind.Text:
                    Raylib.DrawTextEx(font, c.Text ?? "", new Vector2(c.Rect.X, c.Rect.Y + 2), GuiStyle.FontSize, 0, ToRaylib(c.Color));
                    break;
                case GuiCommandKind.PushClip:
                    clips.Push(c.Rect);
                    // Raylib holds a single scissor rectangle, so the new one replaces the outer
                    // one until it is popped.
                    Scissor(c.Rect);
                    break;
                case GuiCommandKind.PopClip:
                    clips.Pop();
                    if (clips.TryPeek(out var outer)) Scissor(outer);
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        // Ends a clip the list left open, which would otherwise cut off whatever is drawn next.
        if (clips.Count > 0) Raylib.EndScissorMode();
    }

    /// <summary>A texture stretched over the rectangle; its rows are stored bottom first, so it is drawn flipped.</summary>
    private static void PaintImage(in GuiCommand c)
    {
        if (c.Image is null || GpuTexture.For(c.Image) is not { } gpu) return;
        var texture = new Raylib_cs.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Raylib flips the image when the source height is negative, so a 64 × 32 texture is read
        // with height -32.
        var source = new Rectangle(0, 0, gpu.Width, c.Image is RenderTexture ? gpu.Height : -gpu.Height);
        Raylib.DrawTexturePro(texture, source, ToRaylib(c.Rect), Vector2.Zero, 0, ToRaylib(c.Color));
    }

    private static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));

    private void EnsureFont()
    {
        if (loaded) return;
        // Set before the file is looked for, so a missing font is not searched for again on each
        // paint.
        loaded = true;
        if (!File.Exists(MonospacedFontPath))
        {
            font = Raylib.GetFontDefault();
            return;
        }
        // Latin-1 covers what the debug views show; other characters draw as the missing-glyph box.
        var codepoints = Enumerable.Range(32, 224).ToArray();
        // The range runs from 32 to 255. Loading at the size `Paint` draws with keeps the glyphs
        // unscaled.
        font = Raylib.LoadFontEx(MonospacedFontPath, (int)GuiStyle.FontSize, codepoints, codepoints.Length);
    }

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        // The default font belongs to Raylib and must not be unloaded here; the texture id tells
        // whether it is the one in use.
        if (loaded && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        loaded = false;
    }
}
