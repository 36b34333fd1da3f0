using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

public class UiSampleWindowTests
{
    static UiSampleWindowTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    [XvfbFact]
    public void TheSamplePanelsSoftClipFadesAndItsSpritesShow()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-ui-sample-");
        try
        {
            string shot = Path.Combine(folder.FullName, "ui.png");
            var (code, output) = WindowSmokeTests.RunApp(folder.FullName, "--ui-sample", "--frames", "6", "--screenshot", shot);
            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "not a PNG image");
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // A 720-pixel screen is 720 virtual pixels tall, so the clip's left edge lies at 640 - 300 = 340 and the
            // backdrop fades in from there over the 40-pixel softness. Sampled in the middle row, away from the cards.
            float edge = 640f - UiSampleScene.ClipRegion.Z / 2f;
            float softness = UiSampleScene.Softness.X;
            float backdrop = UiSampleScene.Backdrop.R * 255f, background = UiSampleScene.Background.R * 255f;
            foreach (int d in new[] { -6, 4, 10, 20, 30, 45, 80 })
            {
                var pixel = image.GetPixel((int)edge + d, 360);
                float expected = Math.Clamp((d + 0.5f) / softness, 0f, 1f);
                float actual = (pixel.R * 255f - background) / (backdrop - background);
                Assert.True(Math.Abs(actual - expected) < 0.08f, $"{d} pixels inside the edge: fade {actual:F2}, expected {expected:F2}");
            }

            // Pixels by their place from the screen centre in virtual pixels, y up (the image's rows run bottom up).
            Color32 At(float x, float y) => (Color32)image.GetPixel((int)(640 + x), (int)(360 + y));
            void Near(Color32 expected, Color32 actual, string what) =>
                Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) < 60,
                    $"{what}: {actual}, expected about {expected}");

            // The nine-slice frame keeps its 12-pixel gold border at any size and stretches its cream centre.
            var frame = UiSampleScene.FramePlace;
            Near(new Color32(230, 180, 60), At(frame.X - frame.Z / 2 + 7, frame.Y), "the frame's left border");
            Near(new Color32(230, 180, 60), At(frame.X, frame.Y + frame.W / 2 - 7), "the frame's top border");
            Near(new Color32(250, 240, 210), At(frame.X, frame.Y), "the frame's centre");
            Near(new Color32(250, 240, 210), At(frame.X - frame.Z / 2 + 20, frame.Y), "the frame's centre near its left border");

            // The frame tinted with the grey marker (0, 0, 1) shows its texels in grey: the gold border and the cream
            // centre at their luminance 0.299 r + 0.587 g + 0.114 b.
            var greyFrame = UiSampleScene.GreyFramePlace;
            static byte Luma(int r, int g, int b) => (byte)Math.Round(0.299 * r + 0.587 * g + 0.114 * b);
            byte border = Luma(230, 180, 60), centre = Luma(250, 240, 210);
            Near(new Color32(border, border, border), At(greyFrame.X - greyFrame.Z / 2 + 7, greyFrame.Y), "the grey frame's left border");
            Near(new Color32(centre, centre, centre), At(greyFrame.X, greyFrame.Y), "the grey frame's centre");
            foreach (var p in new[] { At(greyFrame.X - greyFrame.Z / 2 + 7, greyFrame.Y), At(greyFrame.X, greyFrame.Y) })
                Assert.True(Math.Abs(p.R - p.G) <= 3 && Math.Abs(p.G - p.B) <= 3, $"the grey frame is not grey: {p}");

            // Filled radially to a quarter, only the disc's upper-left quarter is drawn.
            var disc = UiSampleScene.DiscPlace;
            var empty = At(0, 330);
            Assert.NotEqual(empty, At(disc.X - 20, disc.Y + 20));
            Near(empty, At(disc.X + 20, disc.Y + 20), "the disc's upper-right quarter");
            Near(empty, At(disc.X - 20, disc.Y - 20), "the disc's lower-left quarter");
            Near(empty, At(disc.X + 20, disc.Y - 20), "the disc's lower-right quarter");

            // The gliding card shows somewhere along its track, however far it has moved and faded.
            var from = UiSampleScene.GlideFrom;
            float reach = UiSampleScene.GlideTo.X - from.X + UiSampleScene.GlideSize;
            bool seen = false;
            for (float x = from.X - UiSampleScene.GlideSize / 2f; x < from.X - UiSampleScene.GlideSize / 2f + reach && !seen; x += 4f)
            {
                var p = At(x, from.Y);
                seen = p.B > empty.B + 40 && p.G > empty.G + 30;
            }
            Assert.True(seen, "the gliding card is not on its track");

            // The title on its plate: light glyphs (the filtered atlas greys their one-texel strokes a little), each
            // edged by the black outline drawn around it.
            var title = UiSampleScene.TitlePlace;
            int white = 0, black = 0, hugging = 0, plate = 0;
            static bool IsWhite(Color32 p) => p.R > 110 && Math.Abs(p.R - p.B) < 30 && Math.Abs(p.R - p.G) < 30;
            for (float x = title.X - title.Z / 2 + 4; x < title.X + title.Z / 2 - 4; x++)
                for (float y = title.Y - title.W / 2 + 4; y < title.Y + title.W / 2 - 4; y++)
                {
                    var p = At(x, y);
                    if (IsWhite(p)) white++;
                    else if (p.R < 40 && p.G < 40 && p.B < 40)
                    {
                        black++;
                        bool near = false;
                        for (int dx = -2; dx <= 2 && !near; dx++)
                            for (int dy = -2; dy <= 2 && !near; dy++) near = IsWhite(At(x + dx, y + dy));
                        if (near) hugging++;
                    }
                    else plate++;
                }
            Assert.True(white > 100, $"{white} light pixels of the title");
            Assert.True(black > 100, $"{black} outline pixels around the title");
            Assert.True(hugging > black * 3 / 4, $"only {hugging} of {black} outline pixels lie next to the glyphs");
            Near(new Color32(51, 77, 178), At(title.X - title.Z / 2 + 10, title.Y), "the plate under the title");

            // The list shows its first rows inside its clip region and nothing below it; its bar's thumb is drawn.
            var list = UiSampleScene.ListPlace;
            float listTop = list.Y + list.W / 2f;
            Near((Color32)UiSampleScene.ListRowEven, At(list.X, listTop - UiSampleScene.ListRowHeight * 0.5f), "the list's first row");
            Near((Color32)UiSampleScene.ListRowOdd, At(list.X, listTop - UiSampleScene.ListRowHeight * 1.5f), "the list's second row");
            Near(empty, At(list.X, list.Y - list.W / 2f - 12f), "below the list");
            var wrap = UiSampleScene.WrapPlace;
            float wrapTop = wrap.Y + wrap.W / 2f;
            Near((Color32)UiSampleScene.ListRowEven, At(wrap.X, wrapTop - UiSampleScene.ListRowHeight * 0.5f), "the endless list's first row");
            Near((Color32)UiSampleScene.ListRowOdd, At(wrap.X, wrapTop - UiSampleScene.ListRowHeight * 1.5f), "the endless list's second row");
            Near(empty, At(wrap.X, wrap.Y - wrap.W / 2f - 12f), "below the endless list");
            Near((Color32)UiSampleScene.ListBarThumb, At(list.X + list.Z / 2f + UiSampleScene.ListBarWidth, list.Y + list.W / 2f - 20f), "the list's scroll bar");
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
