using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;

namespace Client.UI.Views;

/// <summary>
/// The frame-rate overlay: its style, and a meter (frames per wall-clock window of at least a second) that its
/// frame and drawing hooks leave unrun; <see cref="CountFrame"/> and <see cref="DrawMeter"/> run it when wanted.
/// </summary>
public sealed class QorFps : Behaviour
{
    /// <summary>The text before the rate.</summary>
    public const string MeterPrefix = "FPS:";

    private const long WindowMilliseconds = 1000;

    /// <summary>The last measured rate, shared by every meter of the engine.</summary>
    private static readonly ContextLocal<StrongBox<long>> lastRate = new();

    private long frames;
    private long windowStart;

    /// <summary>A text style: its size and its normal state's colour.</summary>
    public sealed class TextStyle
    {
        public int fontSize;
        public Color textColor = Color.White;
    }

    public readonly TextStyle style = new();

    /// <summary>The last frame rate a meter stored.</summary>
    public static long LastFrameRate => (lastRate.Value ??= new StrongBox<long>()).Value;

    protected override void Start() => style.fontSize = 50;

    /// <summary>
    /// Counts a frame at <paramref name="nowMilliseconds"/> of wall-clock time; once at least a second has passed
    /// since the window started, stores frames ÷ elapsed seconds (truncated) as the rate and starts a new window.
    /// </summary>
    public void CountFrame(long nowMilliseconds)
    {
        frames++;
        long elapsed = nowMilliseconds - windowStart;
        if (elapsed < WindowMilliseconds) return;
        (lastRate.Value ??= new StrongBox<long>()).Value = frames * 1000 / elapsed;
        frames = 0;
        windowStart = nowMilliseconds;
    }

    /// <summary>The rate's colour: red below 16, yellow from 16 to 20, green from 21.</summary>
    public static Color MeterColor(long rate) =>
        rate < 16 ? Color.Red : rate <= 20 ? new Color(1f, 235f / 255f, 4f / 255f) : Color.Green;

    /// <summary>Draws the prefix and the last rate at (0, 32) in a 64 × 48 rectangle, in the rate's colour.</summary>
    public void DrawMeter()
    {
        long rate = LastFrameRate;
        style.textColor = MeterColor(rate);
        var previous = GUI.ContentColor;
        GUI.ContentColor = style.textColor;
        GUI.Label(new Rect(0f, 32f, 64f, 48f), MeterPrefix + rate.ToString(CultureInfo.InvariantCulture));
        GUI.ContentColor = previous;
    }
}
