using System.Globalization;
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Replays the mouse frame by frame after the window's own input: each line of the script gives the frame from which
/// the pointer is at (x, y) with the primary button down or up; the last state holds until the next line.
/// </summary>
internal sealed class PointerReplay(IInputSource inner, IReadOnlyList<(int Frame, Vector2 At, bool Down)> states) : IInputSource
{
    /// <summary>The longest script read.</summary>
    public const int MaxLines = 100_000;

    private int frame;
    private int next;
    private (Vector2 At, bool Down)? current;

    public static PointerReplay Read(string path, IInputSource inner)
    {
        var states = new List<(int, Vector2, bool)>();
        int lineNumber = 0;
        int last = -1;
        foreach (var raw in File.ReadLines(path))
        {
            lineNumber++;
            if (lineNumber > MaxLines) throw new FormatException($"more than {MaxLines} lines.");
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int at)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y)
                || parts[3] is not ("0" or "1"))
                throw new FormatException($"line {lineNumber} is not FRAME X Y DOWN.");
            if (at < last) throw new FormatException($"line {lineNumber} goes back to frame {at}.");
            last = at;
            states.Add((at, new Vector2(x, y), parts[3] == "1"));
        }
        return new PointerReplay(inner, states);
    }

    public void Poll(InputState state)
    {
        inner.Poll(state);
        while (next < states.Count && states[next].Frame <= frame)
        {
            current = (states[next].At, states[next].Down);
            next++;
        }
        frame++;
        if (current is not { } c) return;
        state.SetMousePosition(c.At);
        state.SetMouseButton(0, c.Down);
    }
}
