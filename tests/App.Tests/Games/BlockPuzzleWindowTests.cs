using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The block-puzzle game opened from the lobby in the window: its board, its deck and a dragged shape.</summary>
public class BlockPuzzleWindowTests
{
    static BlockPuzzleWindowTests() => Texture2D.Decoder ??= new RaylibImageDecoder();

    /// <summary>The frame from which the replayed pointer drags, once the board has dealt.</summary>
    private const int DragFrom = 300;

    // Design pixels from the screen's centre, y up: the game panel shows one to one in a 1920 × 1080 window.
    private const float FieldLeft = -220, FieldTop = 290, CellSize = 55, DeckY = -250;
    private static readonly float[] deckX = [-300, 0, 300];

    private static (float X, float Y) CellCentre(int row, int column) => (FieldLeft + CellSize * (column + 0.5f), FieldTop - CellSize * (row + 0.5f));

    private static Color32 At(Texture2D image, float x, float y) => (Color32)image.GetPixel(960 + (int)x, 540 + (int)y);

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static int Brightness(Color32 c) => c.R + c.G + c.B;

    private static bool IsYellow(Color32 c) => c.R > 190 && c.G > 140 && c.B < 110;

    private static bool AnyIn(Texture2D image, float x, float y, float halfWidth, float halfHeight, Func<Color32, bool> test)
    {
        for (float dx = -halfWidth; dx <= halfWidth; dx += 4)
            for (float dy = -halfHeight; dy <= halfHeight; dy += 4)
                if (test(At(image, x + dx, y + dy))) return true;
        return false;
    }

    /// <summary>Stores the consent answer in the app's preferences under <paramref name="dataHome"/>, so that the question does not cover the game.</summary>
    internal static void AnswerConsent(string dataHome)
    {
        string prefs = Path.Combine(dataHome, "QorPoker", "persistent", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        // Added to whatever the test stored before, which it keeps.
        var stored = File.Exists(prefs) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!.AsObject() : [];
        stored[Gridmoor.Scripts.Popups.MenuTexts.ConsentKey] = new System.Text.Json.Nodes.JsonObject { ["int"] = 0 };
        File.WriteAllText(prefs, stored.ToJsonString());
    }

    /// <summary>A picture of the classic entry opened at start, after <paramref name="frames"/> frames, with the pointer script if given.</summary>
    private static Texture2D Shot(int frames, string? pointer = null, string game = "bpclassic", string? map = null, (int Width, int Height)? window = null, Action<string>? prepare = null)
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-blockpuzzle-shot-");
        try
        {
            string shot = Path.Combine(folder.FullName, "game.png");
            prepare?.Invoke(folder.FullName);
            AnswerConsent(folder.FullName);
            var (width, height) = window ?? (1920, 1080);
            var args = new List<string> { "--window", $"{width}x{height}", "--lobby-game", game, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (map is not null) args.AddRange(["--game-map", map]);
            if (pointer is not null)
            {
                string script = Path.Combine(folder.FullName, "drag.txt");
                File.WriteAllText(script, pointer);
                args.AddRange(["--replay-pointer", script]);
            }
            var image = WindowSmokeTests.Screenshot(folder.FullName, shot, [.. args]);
            Assert.Equal((width, height), (image.Width, image.Height));
            return image;
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// The third slot's shape is grabbed at the slot's centre and let go with the pointer below the middle of the
    /// empty upper four rows (the dragged shape rides 300 pixels above the pointer); every shape dealt at the start
    /// of a classic game is at most four blocks long, so it lands in those rows whatever was dealt.
    /// </summary>
    private static string DragScript()
    {
        int fromX = 960 + (int)deckX[2], fromY = 540 + (int)DeckY;
        var (toX, toY) = CellCentre(1, 3);
        int x = 960 + (int)(toX + CellSize / 2), y = 540 + (int)(toY - CellSize / 2) - 300;
        return string.Join('\n',
            "# frame x y down, in window pixels from the bottom left",
            $"{DragFrom} {fromX} {fromY} 0",
            $"{DragFrom + 5} {fromX} {fromY} 1",
            $"{DragFrom + 10} {(fromX + x) / 2} {(fromY + y) / 2} 1",
            $"{DragFrom + 15} {x} {y} 1",
            $"{DragFrom + 60} {x} {y} 0");
    }

    [XvfbFact]
    public void TheClassicGameFromTheLobbyDrawsItsGridAndDeckAndADraggedShapeLands()
    {
        var before = Shot(DragFrom);
        // The grid: a darker seam between each two neighbouring cells of the top row.
        for (int c = 0; c + 1 < 8; c++)
        {
            var (x, y) = CellCentre(0, c);
            var seam = At(before, x + CellSize / 2, y);
            Assert.True(Brightness(seam) + 20 < Brightness(At(before, x, y)) && Brightness(seam) + 20 < Brightness(At(before, x + CellSize, y)),
                $"no seam between cells 0 {c} and 0 {c + 1}: {At(before, x, y)} {seam} {At(before, x + CellSize, y)}");
        }
        // The shipped classic board starts with blocks in its fifth row, in the block colours of their items.
        for (int c = 0; c < 8; c++)
        {
            var (x, y) = CellCentre(4, c);
            bool filled = c is < 3 or > 5;
            Assert.True(IsYellow(At(before, x, y)) == filled, $"cell 4 {c} should be {(filled ? "filled" : "empty")}: {At(before, x, y)}");
        }
        // Each of the three slots shows a shape in a bright block colour over the dark panel.
        foreach (var x in deckX)
            Assert.True(AnyIn(before, x, DeckY, 130, 90, c => Math.Max(c.R, Math.Max(c.G, c.B)) > 150), $"the slot at {x} shows no shape");

        var after = Shot(DragFrom + 120, DragScript());
        var landed = new List<(int, int)>();
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 8; c++)
            {
                var (x, y) = CellCentre(r, c);
                if (Distance(At(after, x, y), At(before, x, y)) > 60) landed.Add((r, c));
            }
        Assert.True(landed.Count > 0, "no block of the dragged shape shows on the board");
        foreach (var (r, c) in landed)
        {
            var (x, y) = CellCentre(r, c);
            Assert.True(Math.Max(At(after, x, y).R, Math.Max(At(after, x, y).G, At(after, x, y).B)) > 150, $"cell {r} {c} changed but shows no block: {At(after, x, y)}");
            Assert.InRange(c, 1, 6);
        }
        // The fifth row, which the shape could not reach, is as it was.
        for (int c = 0; c < 8; c++)
        {
            var (x, y) = CellCentre(4, c);
            Assert.True(Distance(At(after, x, y), At(before, x, y)) < 30, $"cell 4 {c} changed: {At(before, x, y)} → {At(after, x, y)}");
        }
    }

    private static bool IsOpenLook(Color32 c) => c.G > c.R + 60 && c.G > c.B + 40;

    private static bool IsLockedPin(Color32 c) => Math.Abs(c.R - 115) + Math.Abs(c.G - 115) + Math.Abs(c.B - 128) < 30;

    private static bool IsEmptyCell(Color32 c) => Math.Abs(c.R - 51) + Math.Abs(c.G - 59) + Math.Abs(c.B - 89) < 30;

    /// <summary>
    /// The adventure entry opened from the lobby on level 3, switched to its map screen by the start option: the
    /// tiled page shows levels 1 and 2 open, 3 current with its mark and the rest of the page empty, between its
    /// back and play buttons; the scrollable map shows its numbered pins on both sides, locked above the current
    /// one, which is yellow with the marker around it, and its pictures: a decoration at its edge, the segment's
    /// flowers, the clouds and the fireflies.
    /// </summary>
    [XvfbFact]
    public void BothMapTypesOfTheGameFromTheLobbyDrawTheirCellsAndPins()
    {
        var tiled = Shot(DragFrom, game: "bpadventure", map: "tiled");
        // The page's top row, centres 70 pixels apart: one row of eight, then seven more below it.
        const float RowY = 266, FirstX = -245, Step = 70;
        for (int k = 0; k < 8; k++)
        {
            var c = At(tiled, FirstX + Step * k, RowY);
            Func<Color32, bool> look = k switch { < 2 => IsOpenLook, 2 => c2 => c2.R > 230 && c2.G > 200, _ => IsEmptyCell };
            Assert.True(look(c), $"map cell {k + 1} looks wrong: {c}");
        }
        for (int row = 1; row < 8; row++)
            Assert.True(AnyIn(tiled, FirstX, RowY - 10 - Step * row, 4, 20, IsEmptyCell), $"the page has no row {row + 1}");
        Assert.False(AnyIn(tiled, 0, FieldTop - CellSize * 4.5f, 200, 10, IsYellow), "the board still shows under the map");
        // Its back and play buttons beside the page.
        Assert.True(AnyIn(tiled, -470, 200, 40, 12, IsButtonBlue), "the tiled map's back button is not drawn");
        Assert.True(AnyIn(tiled, 470, -300, 40, 12, IsButtonBlue), "the tiled map's play button is not drawn");

        var scrollable = Shot(DragFrom, game: "bpadventure", map: "scrollable");
        foreach (var side in new[] { -150f, 150f })
        {
            int locked = 0;
            for (float y = -300; y < 350; y += 100)
                if (AnyIn(scrollable, side, y, 4, 50, IsLockedPin)) locked++;
            Assert.True(locked >= 3, $"the pins at x {side} are not drawn locked");
        }
        Assert.True(AnyIn(scrollable, -150, -360, 10, 40, c => c.R > 230 && c.G > 190 && c.B < 80), "the current pin is not drawn");
        Assert.True(AnyIn(scrollable, -150, -360, 50, 50, c => c.R > 230 && c.G > 230 && c.B > 230), "the marker is not around the current pin");

        // The locked pins above the current one show their numbers, light on grey.
        for (int pin = 4; pin <= 9; pin++)
        {
            float x = pin % 2 == 0 ? 150 : -150, y = -360 + 100 * (pin - 3);
            Assert.True(AnyInFine(scrollable, x, y, 14, 12, c => Brightness(c) > 450), $"pin {pin} shows no number");
        }
        // The decorator's first picture (the orange tree) at the map's right, the segment's two pink flowers between the pins.
        Assert.True(AnyIn(scrollable, 405, -410, 30, 40, c => c.R > 200 && c.G is > 90 and < 160 && c.B < 80), "the decorator's tree is not drawn");
        foreach (var y in new[] { -210f, 190f })
            Assert.True(AnyIn(scrollable, 0, y, 12, 12, c => c.R > 200 && c.G < 130 && c.B > 130), $"the segment's flower at {y} is not drawn");
        // The two clouds above the pins, each still near where it started.
        foreach (var (from, to) in new[] { (-700f, -250f), (250f, 700f) })
            Assert.True(AnyIn(scrollable, (from + to) / 2, 460, (to - from) / 2, 28, c => c.R > 215 && c.G > 215 && c.B > 215), $"no cloud between x {from} and {to}");
        // Fireflies glow over the dark map between the pins.
        int glowing = 0;
        for (float x = -110; x <= 110; x += 2)
            for (float y = -200; y <= 150; y += 2)
                if (IsFirefly(At(scrollable, x, y))) glowing++;
        Assert.True(glowing >= 4, $"only {glowing} firefly pixels between the pins");
    }

    private static bool IsButtonBlue(Color32 c) => c.B > 170 && c.R < 110 && c.G is > 100 and < 180;

    private static bool IsFirefly(Color32 c) => c.R > 150 && c.G > 140 && c.B < c.G - 30;

    private static bool AnyInFine(Texture2D image, float x, float y, float halfWidth, float halfHeight, Func<Color32, bool> test)
    {
        for (float dx = -halfWidth; dx <= halfWidth; dx++)
            for (float dy = -halfHeight; dy <= halfHeight; dy++)
                if (test(At(image, x + dx, y + dy))) return true;
        return false;
    }

    /// <summary>
    /// Started on a portrait screen, the board takes its portrait presets: the field higher and smaller, the deck
    /// row smaller below it. The window shows the design's 1080 pixels of height over its 1920.
    /// </summary>
    [XvfbFact]
    public void OnAPortraitScreenTheBoardLiesAtItsPortraitPresets()
    {
        var shot = Shot(DragFrom, window: (1080, 1920));
        const float K = 1920f / 1080f, FieldScale = 0.9f, FieldCentreY = 80, DecksY = -110, DeckScale = 0.6f;
        Color32 PortraitAt(float x, float y) => (Color32)shot.GetPixel(540 + (int)(x * K), 960 + (int)(y * K));
        for (int c = 0; c < 8; c++)
        {
            float x = (-192.5f + CellSize * c) * FieldScale, y = FieldCentreY + (192.5f - CellSize * 4) * FieldScale;
            var colour = PortraitAt(x, y);
            bool filled = c is < 3 or > 5;
            Assert.True(filled ? IsYellow(colour) : IsEmptyCell(colour), $"cell 4 {c} should be {(filled ? "filled" : "empty")}: {colour}");
        }
        var corner = PortraitAt(-192.5f * FieldScale, FieldCentreY + 192.5f * FieldScale);
        Assert.True(IsEmptyCell(corner), $"the field's top left cell is not where the portrait preset puts it: {corner}");
        foreach (var x in deckX)
        {
            bool shown = false;
            for (float dx = -80; dx <= 80 && !shown; dx += 4)
                for (float dy = -50; dy <= 50 && !shown; dy += 4)
                    shown = Math.Max(PortraitAt(x * DeckScale + dx, DecksY + DeckY * DeckScale + dy).R, Math.Max(PortraitAt(x * DeckScale + dx, DecksY + DeckY * DeckScale + dy).G, PortraitAt(x * DeckScale + dx, DecksY + DeckY * DeckScale + dy).B)) > 150;
            Assert.True(shown, $"the slot at {x} shows no shape where the portrait deck row puts it");
        }
    }
    /// <summary>
    /// The preferences of a player who has seen the tutorial and left a timed game with 3 seconds on the clock and
    /// blocks of two colours at both ends of the top row.
    /// </summary>
    private static void SavedTimedGame(string dataHome)
    {
        var rows = new System.Text.Json.Nodes.JsonArray();
        for (int r = 0; r < 8; r++)
        {
            var cells = new System.Text.Json.Nodes.JsonArray();
            for (int c = 0; c < 8; c++) cells.Add(r == 0 && c is < 2 or > 5 ? (c < 2 ? "Item_02" : "Item_04") : null);
            rows.Add(new System.Text.Json.Nodes.JsonObject { ["cells"] = cells });
        }
        var state = new System.Text.Json.Nodes.JsonObject
        {
            ["gameStatus"] = 3, ["currentLevel"] = 0, ["gameMode"] = 2, ["score"] = 40, ["bestScore"] = 90, ["remainingTime"] = 3,
            ["quitTime"] = "2026-01-01T00:00:00.0000000Z", ["levelRows"] = rows,
        };
        var prefs = new System.Text.Json.Nodes.JsonObject
        {
            ["BlockPuzzle.TutorialShown"] = new System.Text.Json.Nodes.JsonObject { ["int"] = 1 },
            ["BlockPuzzle.SavedGame.Timed"] = new System.Text.Json.Nodes.JsonObject { ["string"] = state.ToJsonString() },
            ["BlockPuzzle.SavedGame.LastMode"] = new System.Text.Json.Nodes.JsonObject { ["string"] = "Timed" },
        };
        string folder = Path.Combine(dataHome, "QorPoker", "persistent");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), prefs.ToJsonString());
    }

    /// <summary>
    /// The timed entry opened at start brings the saved game back; its time runs out and the lost-game popup shows
    /// over the board: the restored blocks and the grid above the popup, the popup's plain window hiding the
    /// middle of the field, its retry button, and a shape in every slot below it.
    /// </summary>
    [XvfbFact]
    public void ALostTimedGameShowsItsPopupOverTheBoardCellsAndDeck()
    {
        var shot = Shot(600, game: "bptimed", prepare: SavedTimedGame);
        var empty = At(shot, CellCentre(0, 3).X, CellCentre(0, 3).Y);
        foreach (int c in new[] { 0, 1, 6, 7 })
        {
            var (x, y) = CellCentre(0, c);
            Assert.True(Distance(At(shot, x, y), empty) > 40, $"the saved block in cell 0 {c} does not show: {At(shot, x, y)} beside the empty {empty}");
        }
        Assert.True(Distance(At(shot, CellCentre(0, 0).X, CellCentre(0, 0).Y), At(shot, CellCentre(0, 7).X, CellCentre(0, 7).Y)) > 40, "the two saved colours look alike");
        for (int c = 0; c + 1 < 8; c++)
        {
            var (x, y) = CellCentre(1, c);
            Assert.True(Brightness(At(shot, x + CellSize / 2, y)) + 40 < Brightness(At(shot, x, y)), $"no seam between cells 1 {c} and 1 {c + 1}");
        }
        // Across the field's middle rows, where the grid would show its seams, the popup's window is one colour.
        foreach (var y in new[] { 100f, -175f })
        {
            var first = At(shot, -260, y);
            for (float x = -260; x <= 260; x += 10)
                Assert.True(Distance(At(shot, x, y), first) < 25, $"the popup's window is not drawn over the board at ({x}, {y}): {At(shot, x, y)} against {first}");
        }
        var retry = At(shot, 60, -130);
        Assert.True(retry.B > retry.R + 60, $"no retry button on the popup: {retry}");
        // The shapes' colours and the level's background are both picked at random, and the fader dims both: a
        // shape stands apart from the background at its height by its colour, not by its brightness alone.
        var panel = At(shot, -400, -250);
        foreach (var x in deckX)
            Assert.True(AnyIn(shot, x, DeckY, 130, 90, c => Distance(c, panel) > 40), $"the slot at {x} shows no shape beside the background {panel}");
    }
}
