using Engine;
using Engine.Rendering;

namespace App.Tests;

public class LobbyEffectsWindowTests
{
    private static Texture2D Shot(string sample) => LobbySampleTests.Shot(sample, 480);

    [XvfbFact]
    public void TheBlurredDialogSpreadsTheLobbysOnePixelLineAndStaysSharpItself()
    {
        var image = Shot("blur");
        // Virtual pixels from the screen centre, y up, as the sample script places them.
        Color32 At(int x, int y) => (Color32)image.GetPixel(LobbySampleTests.CentreX + x, LobbySampleTests.CentreY + y);
        // The mean red over the middle of the line's columns: the line is light, the lobby behind it green.
        float Red(int y)
        {
            float sum = 0;
            for (int x = -490; x <= -410; x++) sum += At(x, y).R;
            return sum / 81;
        }
        const int Line = -200;
        float background = (Red(Line + 40) + Red(Line - 40)) / 2;
        float peak = Enumerable.Range(Line - 3, 7).Max(Red);
        Assert.True(peak < 60, $"the line is still sharp: red {peak}");
        foreach (int y in new[] { Line - 6, Line - 3, Line, Line + 3, Line + 6 })
            Assert.True(Red(y) >= background + 3, $"the line did not spread to {y - Line} pixels: red {Red(y)} over {background}");

        // The dialog's frame is drawn by its own camera, unblurred: its three-pixel dark rim lies between the
        // lobby's green (beside the dialog's right edge; its left edge lies on the samples page) and the frame's
        // gold without a blend.
        static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) <= 12;
        Assert.True(At(260, 100).G > At(260, 100).R + 50, $"the lobby beside the dialog: {At(260, 100)}");
        foreach (int x in new[] { -260, -259, -258 })
            Assert.True(Near(At(x, 100), 120, 80, 20), $"the dialog's rim is blurred at {x}: {At(x, 100)}");
        Assert.True(Near(At(-257, 100), 230, 180, 60), $"the dialog's frame is blurred: {At(-257, 100)}");
    }

    [XvfbFact]
    public void TheGuideMaskDarkensTheLobbyButTheJoinButtonsShape()
    {
        var image = Shot("guide");
        Color32 At(int x, int y) => (Color32)image.GetPixel(LobbySampleTests.CentreX + x, LobbySampleTests.CentreY + y);
        // The join button (360 × 80 at (600, 230)): its own colour, the sheet's plain square tinted (0.2, 0.55, 0.3).
        var button = new Color32(36, 110, 69, 255);
        foreach (var (x, y) in new[] { (600, 230), (436, 254), (764, 206), (436, 206), (764, 254) })
        {
            var c = At(x, y);
            Assert.True(Math.Abs(c.R - button.R) + Math.Abs(c.G - button.G) + Math.Abs(c.B - button.B) <= 12, $"the button is darkened at ({x}, {y}): {c}");
        }
        // Around it and far off, the lobby's green is darkened to a quarter.
        foreach (var (x, y) in new[] { (400, 230), (800, 230), (600, 290), (600, 170), (-300, -250) })
            Assert.True(At(x, y).G < 40, $"the lobby is not darkened at ({x}, {y}): {At(x, y)}");
    }
}
