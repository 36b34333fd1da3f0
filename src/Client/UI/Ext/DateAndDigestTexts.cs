using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Ext;

/// <summary>Dates of Unix time stamps as texts in a culture's patterns, in the device's local time.</summary>
[ScriptClass]
public static class DateTexts
{
    private static readonly ContextLocal<TimeZoneInfo?> zone = new();

    /// <summary>The time zone the dates are shown in; the device's own unless set (tests pin it).</summary>
    public static TimeZoneInfo TimeZone
    {
        get => zone.Value ?? TimeZoneInfo.Local;
        set => zone.Value = value;
    }

    private static DateTime Instant(int timeStamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZone).AddSeconds(timeStamp);

    /// <summary>The culture's short date (with a four-digit year), or its month and day without the year.</summary>
    [ScriptMember]
    public static string TimeStamp2YMD(int timeStamp, bool includeYear, string areaName)
    {
        var culture = CultureInfo.GetCultureInfo(areaName);
        var pattern = includeYear ? FixYear(culture.DateTimeFormat.ShortDatePattern) : culture.DateTimeFormat.MonthDayPattern;
        return Instant(timeStamp).ToString(pattern, culture);
    }

    [ScriptMember]
    public static string TimeStamp2ShortDate(int timeStamp, string areaName)
    {
        var culture = CultureInfo.GetCultureInfo(areaName);
        return Instant(timeStamp).ToString(FixYear(culture.DateTimeFormat.ShortDatePattern), culture);
    }

    /// <summary>The culture's twelve month names joined with the separator.</summary>
    [ScriptMember]
    public static string GetMonthNames(string areaName)
    {
        var names = CultureInfo.GetCultureInfo(areaName).DateTimeFormat.MonthNames;
        return string.Join(HostTextTable.MonthSeparator, names.Take(names.Length - 1));
    }

    /// <summary>The pattern with every short year token made the long one, unless it already has the long one.</summary>
    public static string FixYear(string pattern)
    {
        if (string.IsNullOrEmpty(pattern) || pattern.Contains(HostTextTable.LongYearToken, StringComparison.Ordinal)) return pattern;
        return pattern.Replace(HostTextTable.ShortYearToken, HostTextTable.LongYearToken, StringComparison.Ordinal);
    }
}

/// <summary>MD5 digests as upper-case hexadecimal bytes separated by hyphens.</summary>
public static class Md5Texts
{
    public static string Of(byte[] bytes) => BitConverter.ToString(MD5.HashData(bytes));

    public static string Of(string text) => Of(Encoding.UTF8.GetBytes(text));

    /// <summary>The digest of the rest of a stream; the fixed empty text for none.</summary>
    public static string Of(Stream? stream) => stream is null ? HostTextTable.EmptyText : BitConverter.ToString(MD5.HashData(stream));

    /// <summary>
    /// The digest of an object's binary serialisation, in the runtime's binary object format (see
    /// <see cref="BinaryObjectStream"/> for the kinds of value it has); other objects are an error.
    /// </summary>
    public static string OfObject(object graph) => Of(BinaryObjectStream.Write(graph));

    /// <summary>The digest of a file, opened so that others can keep reading and writing it.</summary>
    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return Of(stream);
    }
}

/// <summary>Fixed path texts; the fourth repeats the second, the content folder inside the read-only data.</summary>
public static class PathTexts
{
    public const string BundleFolder = "bundles";
    public const string ContentFolder = "qorpoker";
    public const string ConfigFolder = "config";
    public const string ReadOnlyContentFolder = ContentFolder;
}

/// <summary>Fills each dynamic font with the app's character set once per engine, before any text uses it.</summary>
public sealed class QorDynamicFontFix : Behaviour
{
    private static readonly ContextLocal<HashSet<Font>> filled = new(() => []);

    public List<Font> baseFonts = [];

    protected override void Awake()
    {
        var done = filled.Value;
        string? characters = null;
        foreach (var font in baseFonts)
        {
            if (font is null || !done.Add(font)) continue;
            characters ??= Resources.Load<TextAsset>(HostTextTable.FontCharacterSetAsset)?.Text ?? "";
            if (characters.Length > 0) font.RequestCharactersInTexture(characters);
        }
    }
}

/// <summary>Keeps the object on a target: at its position, or at an offset in the target's parent space.</summary>
[ScriptClass]
public sealed class QorTestFollow : Behaviour
{
    private Transform? target;
    private Vector3 offset;

    /// <summary>Kept for scenes that set it; nothing reads it.</summary>
    public Vector3 unusedOffset;

    [ScriptMember]
    public Transform? Target
    {
        get => target;
        set
        {
            target = value;
            Follow();
        }
    }

    [ScriptMember]
    public Vector3 Offset { get => offset; set => offset = value; }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (target is null || !target) return;
        if (offset.LengthSquared() < 1e-10f) Transform.Position = target.Position;
        else Transform.Position = target.Parent!.TransformPoint(target.LocalPosition + offset);
    }
}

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
