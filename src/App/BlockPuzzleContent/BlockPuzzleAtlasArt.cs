using System.Text.Json.Nodes;

namespace App;

/// <summary>
/// The board atlas's pictures below its plain shapes: the digits "0" … "5" of the lost-game countdown, the three
/// backgrounds of the game screen (vertical colour runs, stretched over the screen) and the tutorial's pointing
/// hand. They lie in a band of <see cref="Height"/> rows under the atlas's first rows; every picture keeps two
/// clear pixels (or, for the backgrounds, one repeated pixel) around it, so that filtering never mixes in its
/// neighbours.
/// </summary>
public static class BlockPuzzleAtlasArt
{
    public const int Width = 264, Height = 48;

    public static readonly string[] CountdownDigits = ["0", "1", "2", "3", "4", "5"];

    /// <summary>Size of one pixel of the digit and hand patterns in atlas pixels.</summary>
    private const int DigitScale = 6, HandScale = 3;

    private const int DigitTop = 2, DigitStep = 32, BackgroundLeft = 194, BackgroundStep = 8, BackgroundRows = 44, HandLeft = 220, HandTop = 2;

    private static readonly string[][] digitPatterns =
    [
        ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ["11111", "00010", "00100", "00010", "00001", "10001", "01110"],
        ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    ];

    /// <summary>The pointing hand: X its dark outline, o its light fill.</summary>
    private static readonly string[] handPattern =
    [
        "....XX.....",
        "...XooX....",
        "...XooX....",
        "...XooX....",
        "...XooXXX..",
        "...XooXooXX",
        ".XXXooXooXoX",
        "XooXooooooooX",
        "XooooooooooX",
        "XooooooooooX",
        ".XoooooooooX",
        ".XooooooooX.",
        "..XoooooooX.",
        "..XXXXXXXXX.",
    ];

    /// <summary>Top and bottom colours of each background, dark enough for the board's cells to stand out.</summary>
    private static readonly (string Name, byte[] Top, byte[] Bottom)[] backgrounds =
    [
        ("bp_background_dusk", [44, 30, 72], [86, 44, 52]),
        ("bp_background_sea", [10, 28, 58], [18, 62, 84]),
        ("bp_background_forest", [14, 38, 30], [34, 64, 36]),
    ];

    public static IEnumerable<string> BackgroundNames => backgrounds.Select(b => b.Name);

    public const string HandSprite = "bp_hand";

    private static readonly byte[] pixels = Paint();
    private static readonly byte[] clear = new byte[4];

    /// <summary>The RGBA bytes of the band's pixel (<paramref name="x"/>, <paramref name="y"/>), rows from the top; clear outside the band.</summary>
    public static ReadOnlySpan<byte> Pixel(int x, int y) =>
        (uint)x < Width && (uint)y < Height ? pixels.AsSpan((y * Width + x) * 4, 4) : clear;

    /// <summary>The band's sprites for the atlas sheet, with the band starting at row <paramref name="top"/>.</summary>
    public static IEnumerable<JsonObject> Sprites(int top)
    {
        JsonObject At(string name, int x, int y, int w, int h) => new() { ["name"] = name, ["x"] = x, ["y"] = top + y, ["width"] = w, ["height"] = h };
        for (int d = 0; d < CountdownDigits.Length; d++)
            yield return At(CountdownDigits[d], 2 + d * DigitStep, DigitTop, 5 * DigitScale, 7 * DigitScale);
        for (int b = 0; b < backgrounds.Length; b++)
            yield return At(backgrounds[b].Name, BackgroundLeft + b * BackgroundStep + 1, 2, 4, BackgroundRows - 2);
        yield return At(HandSprite, HandLeft, HandTop, 13 * HandScale, handPattern.Length * HandScale);
    }

    private static byte[] Paint()
    {
        var band = new byte[Width * Height * 4];
        void Set(int x, int y, byte r, byte g, byte b, byte a)
        {
            int at = (y * Width + x) * 4;
            (band[at], band[at + 1], band[at + 2], band[at + 3]) = (r, g, b, a);
        }
        for (int d = 0; d < digitPatterns.Length; d++)
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (digitPatterns[d][row][col] != '1') continue;
                    for (int dy = 0; dy < DigitScale; dy++)
                        for (int dx = 0; dx < DigitScale; dx++)
                            Set(2 + d * DigitStep + col * DigitScale + dx, DigitTop + row * DigitScale + dy, 255, 255, 255, 255);
                }
        for (int b = 0; b < backgrounds.Length; b++)
        {
            var (_, top, bottom) = backgrounds[b];
            for (int y = 1; y <= BackgroundRows; y++)
            {
                // Integer steps from the top colour to the bottom one, the first and last rows repeated as the border.
                int t = Math.Clamp(y - 2, 0, BackgroundRows - 3);
                byte Mix(int k) => (byte)(top[k] + (bottom[k] - top[k]) * t / (BackgroundRows - 3));
                for (int x = 0; x < 6; x++) Set(BackgroundLeft + b * BackgroundStep + x, y, Mix(0), Mix(1), Mix(2), 255);
            }
        }
        for (int row = 0; row < handPattern.Length; row++)
            for (int col = 0; col < handPattern[row].Length; col++)
            {
                char c = handPattern[row][col];
                if (c == '.') continue;
                byte v = c == 'X' ? (byte)70 : (byte)255;
                for (int dy = 0; dy < HandScale; dy++)
                    for (int dx = 0; dx < HandScale; dx++)
                        Set(HandLeft + col * HandScale + dx, HandTop + row * HandScale + dy, v, v, v, 255);
            }
        return band;
    }
}
