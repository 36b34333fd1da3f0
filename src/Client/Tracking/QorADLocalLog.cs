using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.Common;
using Engine;
using Qor_Dorn_SDK;

namespace Client.Tracking;

/// <summary>
/// The local log of advertising events: lines handed to <see cref="AddLog"/> wait in memory and are
/// written every two seconds into one text file per local calendar day, with an index of the byte
/// offset at which each hour's first block begins, so that the part of a day around a given moment
/// can be uploaded to the log server as a byte range (<see cref="UploadHour"/>).
/// </summary>
public sealed class QorADLocalLog : Behaviour
{
    /// <summary>The sub-folder of the temporary-cache folder that holds the day files.</summary>
    public const string FolderName = "adlog/";

    public const string IndexFileName = "adlog_index.json";

    /// <summary>The local date format of the day names, which are also the day files' names.</summary>
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>The local time format of the line that starts each block.</summary>
    public const string TimeLineFormat = "HH:mm:ss";

    /// <summary>The request id of the hour uploads.</summary>
    public const string UploadRequestId = "adlog_upload";

    /// <summary>Seconds of unscaled time between flushes.</summary>
    public const float FlushInterval = 2.0f;

    private const string ProbeSuffix = ".probe";
    private const string NoDay = "";
    private const string NoHourWarning = "Ad log: no block recorded for hour ";
    private const string NoRangeError = "Ad log: nothing to upload around ";
    private const string UploadFailedError = "Ad log: the hour upload could not be started";
    private const string NoInstanceError = "Ad log: no live log to upload from";
    private const string BadUrlError = "Ad log: the upload address format cannot be filled: ";
    private const string UnusableIndexWarning = "Ad log: the hour index cannot be used, starting from an empty one: ";
    private const string NoIndexWarning = "Ad log: no hour index was loaded, starting from an empty one";

    private static readonly UTF8Encoding utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly ContextLocal<Shared> shared = new(() => new Shared());
    private static readonly ContextLocal<TimeZoneInfo?> timeZone = new();

    private readonly SortedDictionary<string, SortedDictionary<int, int>> hourIndex = new(StringComparer.Ordinal);
    private string lastDay = NoDay;
    private short lastHour = -1;
    private float flushTimer;
    private bool indexReady;

    /// <summary>The live log; none before the component is created and after it is destroyed.</summary>
    public static QorADLocalLog? Instance
    {
        get => shared.Value.Instance;
        set => shared.Value.Instance = value;
    }

    /// <summary>False until the folder probe at creation succeeds; <see cref="AddLog"/> keeps nothing while false.</summary>
    public static bool isEnable
    {
        get => shared.Value.Enabled;
        set => shared.Value.Enabled = value;
    }

    /// <summary>The upload address format: {0} is the caller's tag, {1} the day name.</summary>
    public static string logUrl
    {
        get => shared.Value.Url;
        set => shared.Value.Url = value ?? "";
    }

    /// <summary>The folder of the day files, ending in a separator.</summary>
    public static string logDirectory => shared.Value.Directory ??= Util.GetTempCacheDirectory() + FolderName;

    public static string indexPath => logDirectory + IndexFileName;

    /// <summary>Lines waiting for the next flush, in arrival order.</summary>
    internal static List<string> pendingLines => shared.Value.Pending;

    /// <summary>The time zone of the day names and hours; the system's unless a test sets another.</summary>
    public static TimeZoneInfo TimeZone
    {
        get => timeZone.Value ?? TimeZoneInfo.Local;
        set => timeZone.Value = value;
    }

    /// <summary>Keeps the line for the next flush while the log is enabled.</summary>
    public static void AddLog(string content)
    {
        if (isEnable && content != null)
            pendingLines.Add(content);
    }

    public static bool IsEnabled() => isEnable;

    /// <summary>The length of a file in the day files' folder.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public static int GetFileLength(string file) => (int)new FileInfo(LogPaths.Require(logDirectory + file)).Length;

    /// <summary>Uploads the part of the day file around the Unix moment (local time) to <see cref="logUrl"/>.</summary>
    public static void UploadHour(string tag, long unixSeconds)
    {
        DateTime time;
        try
        {
            time = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(unixSeconds), TimeZone).DateTime;
        }
        catch (ArgumentOutOfRangeException)
        {
            Debug.LogError(NoRangeError + unixSeconds.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (Instance is not { } log)
        {
            Debug.LogError(NoInstanceError);
            return;
        }
        string day = time.ToString(DayFormat, CultureInfo.InvariantCulture);
        if (!log.GetHourRange(day, time, out int start, out int end))
        {
            Debug.LogError(NoRangeError + time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            return;
        }
        string url;
        try
        {
            url = string.Format(CultureInfo.InvariantCulture, logUrl, tag, day);
        }
        catch (FormatException e)
        {
            Debug.LogError(BadUrlError + e.Message);
            return;
        }
        Debug.LogWarning(url);
        if (!SendFileSegmentToServer(UploadRequestId, url, logDirectory + day, start, end, LogFileUpload.DefaultFieldName))
            Debug.LogError(UploadFailedError);
    }

    /// <summary>Uploads the whole file; false when it was not started.</summary>
    public static bool SendFileToServer(string id, string url, string filepath, string fieldname = LogFileUpload.DefaultFieldName) =>
        LogFileUpload.SendFile(id, url, filepath, fieldname, null);

    /// <summary>Uploads the bytes [start, end) of the file; false, after an error line, when it was not started.</summary>
    public static bool SendFileSegmentToServer(string id, string url, string filepath, int start, int end, string fieldname = LogFileUpload.DefaultFieldName) =>
        LogFileUpload.SendSegment(id, url, filepath, start, end, fieldname, null);

    protected override void Awake()
    {
        Instance = this;
        try
        {
            System.IO.Directory.CreateDirectory(logDirectory);
            string probe = indexPath + ProbeSuffix;
            using (File.Create(probe))
            {
            }
            File.Delete(probe);
            isEnable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError(e.ToString());
            isEnable = false;
        }
        if (isEnable)
            LoadIndex();
    }

    protected override void Update()
    {
        flushTimer += Time.UnscaledDeltaTime;
        if (flushTimer > FlushInterval)
        {
            flushTimer = 0;
            FlushPending();
        }
    }

    protected override void OnDestroy()
    {
        try
        {
            FlushPending();
        }
        finally
        {
            if (Instance == this)
                Instance = null;
        }
    }

    /// <summary>Reads the index file when there is one; an unreadable one is replaced by an empty index at the next change.</summary>
    internal void LoadIndex()
    {
        hourIndex.Clear();
        indexReady = true;
        if (!File.Exists(indexPath))
            return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, Dictionary<int, int>>>(File.ReadAllText(indexPath, utf8NoMark));
            foreach (var (day, hours) in read ?? [])
            {
                if (hours == null)
                    throw new JsonException("A day without hours.");
                hourIndex[day] = new SortedDictionary<int, int>(hours);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            hourIndex.Clear();
            Debug.LogWarning(UnusableIndexWarning + e.Message);
        }
    }

    /// <summary>Writes the index file anew: one compact JSON object of day → (hour → offset).</summary>
    internal void SaveIndex()
    {
        if (File.Exists(indexPath))
            File.Delete(indexPath);
        File.WriteAllText(indexPath, JsonSerializer.Serialize(hourIndex), utf8NoMark);
    }

    internal void EnsureDay(string day)
    {
        if (!hourIndex.ContainsKey(day))
            hourIndex[day] = [];
        SaveIndex();
    }

    /// <summary>Records where the hour's first block begins; an hour already recorded keeps its offset.</summary>
    internal void AddHourOffset(string day, int hour, int offset)
    {
        if (!hourIndex.TryGetValue(day, out var hours))
            hourIndex[day] = hours = [];
        hours.TryAdd(hour, offset);
        SaveIndex();
    }

    /// <summary>The recorded offset of the hour of the day; -1 when there is none.</summary>
    internal int GetHourOffset(string day, int hour) =>
        hourIndex.TryGetValue(day, out var hours) && hours.TryGetValue(hour, out int offset) ? offset : -1;

    /// <summary>
    /// The byte range of the day file that belongs to the hour of <paramref name="time"/>: in its first ten
    /// minutes it starts with the previous hour's block, in its last ten it takes in the next hour's.
    /// </summary>
    internal bool GetHourRange(string day, DateTime time, out int start, out int end)
    {
        int h = time.Hour;
        if (time.Minute <= 10 && GetHourOffset(day, h - 1) != -1)
            h--;
        start = GetHourOffset(day, h);
        end = 0;
        if (start == -1)
        {
            Debug.LogWarning(NoHourWarning + h.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        int threshold = time.Hour + (time.Minute > 49 ? 1 : 0);
        var later = hourIndex[day].Where(e => e.Key > threshold).Select(e => (int?)e.Value).FirstOrDefault();
        if (later is { } offset)
        {
            end = offset;
        }
        else
        {
            var file = new FileInfo(logDirectory + day);
            end = file.Exists ? (int)file.Length : 0;
        }
        return true;
    }

    /// <summary>Appends a block (the time line, then the pending lines) to today's file, recording the hour's offset.</summary>
    internal void FlushPending()
    {
        var pending = pendingLines;
        if (pending.Count == 0)
            return;
        if (!indexReady)
        {
            Debug.LogWarning(NoIndexWarning);
            hourIndex.Clear();
            indexReady = true;
        }
        var now = TimeZoneInfo.ConvertTime(RumaTimeTickUtil.Clock.GetUtcNow(), TimeZone).DateTime;
        string day = now.ToString(DayFormat, CultureInfo.InvariantCulture);
        short hour = (short)now.Hour;
        string path = logDirectory + day;
        var block = new StringBuilder();
        block.Append(now.ToString(TimeLineFormat, CultureInfo.InvariantCulture)).Append('\n');
        foreach (string line in pending)
            block.Append(line).Append('\n');
        byte[] bytes = utf8NoMark.GetBytes(block.ToString());
        long start;
        // Unbuffered, so that nothing of a failed block is written again when the stream is closed.
        using (var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 1))
        {
            start = stream.Seek(0, SeekOrigin.End);
            bool newDay = day != lastDay;
            if (newDay)
            {
                lastDay = day;
                EnsureDay(day);
            }
            // A new day records its hour even when it equals the last flush's hour of an earlier day.
            if (newDay || hour != lastHour)
            {
                lastHour = hour;
                AddHourOffset(day, hour, (int)start);
            }
            try
            {
                WriteBlock(stream, bytes);
            }
            catch (IOException)
            {
                // A block written part-way (a full disk) is cut off again: the pending lines stay for the
                // next flush, which then writes them once, from a line start.
                CutBack(stream, start);
                throw;
            }
        }
        pending.Clear();
    }

    /// <summary>Writes one block to the day file; tests put a failing writer here.</summary>
    internal Action<FileStream, byte[]> WriteBlock = static (stream, bytes) =>
    {
        stream.Write(bytes);
        stream.Flush();
    };

    /// <summary>Cuts the day file back to <paramref name="length"/>; failing that, ends the partial line so the next block starts on its own line.</summary>
    private static void CutBack(FileStream stream, long length)
    {
        try
        {
            stream.SetLength(length);
            return;
        }
        catch (IOException e)
        {
            Debug.LogError(FormattableString.Invariant($"Ad log: cannot cut the day file back after a failed write: {e.Message}"));
        }
        try
        {
            stream.Seek(0, SeekOrigin.End);
            stream.WriteByte((byte)'\n');
            stream.Flush();
        }
        catch (IOException)
        {
            // Nothing more can be done on this disk now.
        }
    }

    /// <summary>The static state of the log, one per engine.</summary>
    private sealed class Shared
    {
        public QorADLocalLog? Instance;
        public bool Enabled;
        public string Url = Net.NetSettings.AdLogUrlFormat;
        public string? Directory;
        public readonly List<string> Pending = [];
    }
}
