using System.Globalization;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The block-puzzle game's menus in the window: the main menu, the consent question and the settings over the board.</summary>
public class BlockPuzzleMenuWindowTests
{
    static BlockPuzzleMenuWindowTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    /// <summary>The frame at which the classic board has dealt and the pause control is pressed.</summary>
    private const int PauseAt = 300;

    // Design pixels from the screen's centre, y up: the game panel shows one to one in a 1920 × 1080 window.
    private static Color32 At(Texture2D image, float x, float y) => (Color32)image.GetPixel(960 + (int)x, 540 + (int)y);

    // The looks of the menus' pieces, by hue: the plain sprite shades its tint a little.
    private static bool IsGreen(Color32 c) => c.G > c.R + 50 && c.G > c.B + 25;

    private static bool IsOrange(Color32 c) => c.R > c.G + 25 && c.G > c.B + 40;

    private static bool IsBlue(Color32 c) => c.B > c.R + 70 && c.B > c.G + 30;

    private static bool IsGrey(Color32 c) => Math.Abs(c.R - c.G) < 20 && c.B > c.R + 15 && c.B < c.R + 70 && Brightness(c) is > 265 and < 450;

    private static bool IsWindow(Color32 c) => c.B > c.R + 15 && Brightness(c) is > 60 and < 260;

    // The pause control's slate blue, brighter and bluer than the window and the backdrop.
    private static bool IsSlate(Color32 c) => c.B > c.R + 50 && c.B > c.G + 35 && Brightness(c) is > 180 and < 400;

    // The daily-bonus control's blue green.
    private static bool IsTeal(Color32 c) => c.G > c.R + 40 && c.G > c.B + 10 && c.B > c.R + 20;

    private static int Brightness(Color32 c) => c.R + c.G + c.B;

    private static Texture2D Shot(string game, int frames, bool answered, string? pointer = null)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-blockpuzzle-menu-");
        try
        {
            string shot = Path.Combine(folder.FullName, "menu.png");
            if (answered) BlockPuzzleWindowTests.AnswerConsent(folder.FullName);
            var args = new List<string> { "--window", "1920x1080", "--lobby-game", game, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
            if (pointer is not null)
            {
                string script = Path.Combine(folder.FullName, "pointer.txt");
                File.WriteAllText(script, pointer);
                args.AddRange(["--replay-pointer", script]);
            }
            return WindowSmokeTests.Screenshot(folder.FullName, shot, [.. args]);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// The game's own entry opens on the main-menu screen: its window, the three mode buttons in their colours and
    /// the settings button. On a first start the consent question covers it, the menu dimmed behind.
    /// </summary>
    [XvfbFact]
    public void TheMainMenuScreenShowsTheMenuAndAFirstStartAsksForConsentOverIt()
    {
        var menu = Shot("blockpuzzle", 200, answered: true);
        Assert.True(IsGreen(At(menu, -115, 90)), $"no classic button: {At(menu, -115, 90)}");
        Assert.True(IsOrange(At(menu, -115, 10)), $"no timed button: {At(menu, -115, 10)}");
        Assert.True(IsBlue(At(menu, -115, -70)), $"no adventure button: {At(menu, -115, -70)}");
        Assert.True(IsGrey(At(menu, -95, -160)), $"no settings button: {At(menu, -95, -160)}");
        Assert.True(IsWindow(At(menu, -200, -220)), $"no menu window: {At(menu, -200, -220)}");
        // Drawn by the same panel in the draw calls around the buttons': the pause control with its bars, and the
        // lucky-spin and daily-bonus controls below the window.
        Assert.True(IsSlate(At(menu, 620, 300)), $"no pause control: {At(menu, 620, 300)}");
        Assert.True(Brightness(At(menu, 592, 300)) > 500, $"no pause bar: {At(menu, 592, 300)}");
        Assert.True(IsOrange(At(menu, -240, -328)), $"no lucky-spin control: {At(menu, -240, -328)}");
        Assert.True(IsTeal(At(menu, 240, -328)), $"no daily-bonus control: {At(menu, 240, -328)}");

        var asked = Shot("blockpuzzle", 400, answered: false);
        Assert.True(IsGreen(At(asked, -245, -110)), $"no accept button: {At(asked, -245, -110)}");
        Assert.True(IsGrey(At(asked, 245, -110)), $"no decline button: {At(asked, 245, -110)}");
        // The menu's window shows dimmed beside the question's.
        var dimmed = At(asked, -200, -220);
        Assert.True(Brightness(dimmed) + 30 < Brightness(At(menu, -200, -220)), $"the menu is not dimmed behind the question: {dimmed} {At(menu, -200, -220)}");
    }

    /// <summary>
    /// A click on the pause control of a classic board opens the in-game settings over the board, which shows
    /// dimmed around them: the window with its sliders, the retry button and the close control.
    /// </summary>
    [XvfbFact]
    public void ThePauseControlOpensTheSettingsPopupOverTheBoard()
    {
        const int X = 960 + 600, Y = 540 + 300;
        var board = Shot("bpclassic", PauseAt, answered: true);
        string click = string.Join('\n',
            "# frame x y down, in window pixels from the bottom left",
            $"{PauseAt} {X} {Y} 0", $"{PauseAt + 5} {X} {Y} 1", $"{PauseAt + 8} {X} {Y} 0");
        var paused = Shot("bpclassic", PauseAt + 90, answered: true, click);
        Assert.True(IsWindow(At(paused, -250, 190)), $"no settings window: {At(paused, -250, 190)}");
        Assert.True(IsGreen(At(paused, 45, -120)), $"no retry button: {At(paused, 45, -120)}");
        Assert.True(IsGrey(At(paused, 233, 225)), $"no close control: {At(paused, 233, 225)}");
        Assert.True(Brightness(At(paused, 200, 150)) > 550 && Brightness(At(paused, 40, 150)) < 300, $"the music slider's handle is not at its right end: {At(paused, 200, 150)} {At(paused, 40, 150)}");
        // Beside the window the board's background shows, dimmed. Each level picks one of three backgrounds at
        // random, so the two runs may show different ones: at this point each is brighter than 95 as it stands and
        // darker than 90 under the fader.
        var beside = At(paused, -450, 0);
        Assert.True(Brightness(beside) is > 20 and < 90, $"the board is not dimmed beside the settings: {beside}");
        Assert.True(Brightness(At(board, -450, 0)) > 95, $"no board behind: {At(board, -450, 0)}");
    }
}
