using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using LocalServer.Http;

namespace LocalServer.Collect;

/// <summary>How the data collector answers a ping.</summary>
public enum PingAnswer
{
    /// <summary>204 No Content.</summary>
    NoContent,

    /// <summary>The connection is closed without an answer.</summary>
    Refuse,

    /// <summary>500 Internal Server Error.</summary>
    ServerError,

    /// <summary>No answer until the server stops.</summary>
    Stall,
}

/// <summary>The two report channels.</summary>
public enum ReportChannel
{
    Normal,
    QuickDebug,
}

/// <summary>How a report endpoint answers its next requests.</summary>
public sealed class ReportEndpointSwitches
{
    private int failNext;
    private int dropNext;
    private int stallNext;

    /// <summary>Answers 500 to the next <paramref name="count"/> requests.</summary>
    public void FailNext(int count) => Volatile.Write(ref failNext, count);

    /// <summary>Closes the connection without an answer for the next <paramref name="count"/> requests.</summary>
    public void DropNext(int count) => Volatile.Write(ref dropNext, count);

    /// <summary>Answers nothing to the next <paramref name="count"/> requests until the server stops.</summary>
    public void StallNext(int count) => Volatile.Write(ref stallNext, count);

    internal bool TakeFail() => Take(ref failNext);

    internal bool TakeDrop() => Take(ref dropNext);

    internal bool TakeStall() => Take(ref stallNext);

    private static bool Take(ref int counter)
    {
        while (true)
        {
            int current = Volatile.Read(ref counter);
            if (current <= 0) return false;
            if (Interlocked.CompareExchange(ref counter, current - 1, current) == current) return true;
        }
    }
}

/// <summary>One report as received: its decoded pairs in order and its headers.</summary>
public sealed record ReceivedReport(ReportChannel Channel, IReadOnlyList<KeyValuePair<string, string>> Pairs, string? ContentType, string? SdkVersion)
{
    /// <summary>The value of a key, or null when the report lacks it.</summary>
    public string? this[string key] => Pairs.FirstOrDefault(p => p.Key == key) is { Key: not null } pair ? pair.Value : null;

    public bool Has(string key) => Pairs.Any(p => p.Key == key);

    public IEnumerable<string> Keys => Pairs.Select(p => p.Key);
}

/// <summary>
/// A loopback stand-in for the data-collection server: a GET of <see cref="PingPath"/> answers as
/// <see cref="Ping"/> says; report forms posted to <see cref="ReportPath"/> (normal channel) and
/// <see cref="QuickDebugReportPath"/> are decoded, checked for key order and presence, and kept; a GET of
/// <see cref="ReceivedPath"/><c>?kind=normal|qd</c> answers what was kept, as JSON.
/// </summary>
public sealed class DataCollectorServer : LoopbackHttpServer
{
    public const string PingPath = "/collect/ping";

    public const string ReportPath = ReportFormKeys.ReportRoute;

    public const string QuickDebugReportPath = ReportFormKeys.QuickDebugReportRoute;

    public const string ReceivedPath = "/collect/_received";

    public const string FileUploadPath = FileUploadEndpoint.Route;

    public const string BenchUploadPath = BenchUploadEndpoint.Route;

    public const string ProfilerPath = ProfilerSegmentEndpoint.Route;

    /// <summary>Error reports: a URL-encoded form of ten fields in a fixed order.</summary>
    public const string ErrorReportPath = "/collect/error";

    /// <summary>The error report's keys in order, as this server reads them.</summary>
    private static readonly string[] errorKeys =
        ["AppId", "OperatingSystem", "Version", "DataRevision", "DeviceModel", "Uid", "Device", "Message", "ExtMessage", "Attribution"];

    private readonly Lock gate = new();
    private readonly List<ReceivedReport> normal = [];
    private readonly List<ReceivedReport> quick = [];
    private readonly List<ReceivedUpload> uploads = [];
    private readonly List<ReceivedBenchUpload> benchUploads = [];
    private readonly List<ReceivedProfilerSegment> segments = [];
    private int profilerRequests;
    private int benchRequests;
    private readonly List<ReceivedReport> errors = [];
    private int errorRequests;
    private int uploadRequests;
    private int pings;
    private int reports;

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public DataCollectorServer(int port = 0) : base(port) => postRoutes = BuildPostRoutes();

    public PingAnswer Ping { get; set; }

    /// <summary>Pings received so far, whatever their answer.</summary>
    public int PingCount => Volatile.Read(ref pings);

    /// <summary>Report posts received on either channel, whatever their answer.</summary>
    public int ReportCount => Volatile.Read(ref reports);

    public ReportEndpointSwitches NormalSwitches { get; } = new();

    public ReportEndpointSwitches QuickDebugSwitches { get; } = new();

    /// <summary>How the file-upload endpoint answers its next requests.</summary>
    public ReportEndpointSwitches UploadSwitches { get; } = new();

    /// <summary>File-upload posts received, whatever their answer.</summary>
    public int UploadRequestCount => Volatile.Read(ref uploadRequests);

    public string FileUploadUrl => "http://" + Authority + FileUploadPath;

    public string ErrorReportUrl => "http://" + Authority + ErrorReportPath;

    public string ProfilerUrl => "http://" + Authority + ProfilerPath;

    /// <summary>How the profiler endpoint answers its next requests.</summary>
    public ReportEndpointSwitches ProfilerSwitches { get; } = new();

    /// <summary>Profiler-segment posts received, whatever their answer.</summary>
    public int ProfilerRequestCount => Volatile.Read(ref profilerRequests);

    /// <summary>The profiler segments accepted so far, oldest first.</summary>
    public IReadOnlyList<ReceivedProfilerSegment> ReceivedProfilerSegments
    {
        get
        {
            lock (gate) return [.. segments];
        }
    }

    /// <summary>How the bench-upload endpoint answers its next requests.</summary>
    public ReportEndpointSwitches BenchSwitches { get; } = new();

    /// <summary>Bench-upload posts received, whatever their answer.</summary>
    public int BenchRequestCount => Volatile.Read(ref benchRequests);

    /// <summary>The bench sessions accepted so far, oldest first.</summary>
    public IReadOnlyList<ReceivedBenchUpload> ReceivedBenchUploads
    {
        get
        {
            lock (gate) return [.. benchUploads];
        }
    }

    /// <summary>How the error endpoint answers its next requests.</summary>
    public ReportEndpointSwitches ErrorSwitches { get; } = new();

    /// <summary>Error-report posts received, whatever their answer.</summary>
    public int ErrorRequestCount => Volatile.Read(ref errorRequests);

    /// <summary>The error reports accepted so far, oldest first.</summary>
    public IReadOnlyList<ReceivedReport> ReceivedErrors
    {
        get
        {
            lock (gate) return [.. errors];
        }
    }

    /// <summary>The uploads accepted so far, oldest first.</summary>
    public IReadOnlyList<ReceivedUpload> ReceivedUploads
    {
        get
        {
            lock (gate) return [.. uploads];
        }
    }

    /// <summary>The three ping addresses of this server (<c>?n=1</c> to <c>?n=3</c>).</summary>
    public IReadOnlyList<string> PingUrls => [PingUrl(1), PingUrl(2), PingUrl(3)];

    public string PingUrl(int n) => "http://" + Authority + PingPath + "?n=" + n.ToString(CultureInfo.InvariantCulture);

    public string ReportUrl => "http://" + Authority + ReportPath;

    /// <summary>The base address the scripts give quick debug.</summary>
    public string BaseUrl => "http://" + Authority;

    /// <summary>The reports kept so far on a channel, oldest first.</summary>
    public IReadOnlyList<ReceivedReport> Received(ReportChannel channel)
    {
        lock (gate) return [.. channel == ReportChannel.Normal ? normal : quick];
    }

    /// <summary>A file upload of the largest accepted content (100 MiB) with its form around it.</summary>
    private protected override int MaxRequestBodyBytes => 100 * 1024 * 1024 + 64 * 1024;

    public DataCollectorServer Start()
    {
        Listen();
        return this;
    }

    private protected override async Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        if (request.Path == PingPath && request.Method is "GET" or "HEAD")
        {
            Interlocked.Increment(ref pings);
            switch (Ping)
            {
                case PingAnswer.Refuse:
                    return null;
                case PingAnswer.ServerError:
                    return HttpApiServer.Answer.Text(500, "server error");
                case PingAnswer.Stall:
                    await Task.Delay(Timeout.Infinite, token);
                    return null;
                default:
                    return new HttpApiServer.Answer(204, [], []);
            }
        }
        if (postRoutes.TryGetValue(request.Path, out var route))
            return await PostAsync(request, route, token);
        if (request.Path == ReceivedPath && request.Method == "GET")
        {
            var kind = System.Web.HttpUtility.ParseQueryString(request.Query)["kind"];
            if (kind == "error")
            {
                var received = ReceivedErrors.Select(r => r.Pairs.Select(p => new[] { p.Key, p.Value }).ToArray()).ToArray();
                return new HttpApiServer.Answer(200, JsonSerializer.SerializeToUtf8Bytes(received), [("Content-Type", "application/json")]);
            }
            if (kind == "upload")
            {
                var received = ReceivedUploads.Select(u => new { u.AppId, u.Directory, u.Md5, u.FileName, Length = u.Data.Length }).ToArray();
                return new HttpApiServer.Answer(200, JsonSerializer.SerializeToUtf8Bytes(received), [("Content-Type", "application/json")]);
            }
            ReportChannel? channel = kind switch { "normal" => ReportChannel.Normal, "qd" => ReportChannel.QuickDebug, _ => null };
            if (channel is null) return HttpApiServer.Answer.Text(400, "kind is normal, qd, error or upload");
            var list = Received(channel.Value).Select(r => r.Pairs.Select(p => new[] { p.Key, p.Value }).ToArray()).ToArray();
            return new HttpApiServer.Answer(200, JsonSerializer.SerializeToUtf8Bytes(list), [("Content-Type", "application/json")]);
        }
        return HttpApiServer.Answer.Text(404, "not found");
    }

    /// <summary>One posted endpoint: the answer to another method, how its requests are counted, its fault switches and how it stores what it accepts.</summary>
    private sealed record PostRoute(string MethodRefusal, Action Count, ReportEndpointSwitches Switches, Func<HttpApiRequest, HttpApiServer.Answer> Store);

    private readonly Dictionary<string, PostRoute> postRoutes;

    private Dictionary<string, PostRoute> BuildPostRoutes() => new(StringComparer.Ordinal)
    {
        [ReportPath] = new("reports are posted", () => Interlocked.Increment(ref reports), NormalSwitches, r => StoreReport(r, ReportChannel.Normal)),
        [QuickDebugReportPath] = new("reports are posted", () => Interlocked.Increment(ref reports), QuickDebugSwitches, r => StoreReport(r, ReportChannel.QuickDebug)),
        [ProfilerPath] = new("segments are posted", () => Interlocked.Increment(ref profilerRequests), ProfilerSwitches, StoreSegment),
        [BenchUploadPath] = new("bench sessions are posted", () => Interlocked.Increment(ref benchRequests), BenchSwitches, StoreBench),
        [ErrorReportPath] = new("error reports are posted", () => Interlocked.Increment(ref errorRequests), ErrorSwitches, StoreError),
        [FileUploadPath] = new("uploads are posted", () => Interlocked.Increment(ref uploadRequests), UploadSwitches, StoreUpload),
    };

    /// <summary>A post to one endpoint: counted, then dropped, stalled or failed as its switches say, else stored.</summary>
    private static async Task<HttpApiServer.Answer?> PostAsync(HttpApiRequest request, PostRoute route, CancellationToken token)
    {
        if (request.Method != "POST") return HttpApiServer.Answer.Text(405, route.MethodRefusal);
        route.Count();
        if (route.Switches.TakeDrop()) return null;
        if (route.Switches.TakeStall())
        {
            await Task.Delay(Timeout.Infinite, token);
            return null;
        }
        if (route.Switches.TakeFail()) return HttpApiServer.Answer.Text(500, "server error");
        return route.Store(request);
    }

    private HttpApiServer.Answer StoreReport(HttpApiRequest request, ReportChannel channel)
    {
        var (report, problem) = ReportForm.Read(channel, request.BodyText, request.Header("Content-Type"), request.Header(ReportFormKeys.SdkHeader));
        if (report is null) return HttpApiServer.Answer.Text(400, problem ?? "bad form");
        lock (gate) (channel == ReportChannel.Normal ? normal : quick).Add(report);
        return HttpApiServer.Answer.Text(200, "ok");
    }

    private HttpApiServer.Answer StoreSegment(HttpApiRequest request)
    {
        var (segment, problem) = ProfilerSegmentEndpoint.Read(request);
        if (segment is null) return HttpApiServer.Answer.Text(400, problem ?? "bad segment");
        lock (gate) segments.Add(segment);
        return HttpApiServer.Answer.Text(200, "segment stored");
    }

    private HttpApiServer.Answer StoreBench(HttpApiRequest request)
    {
        var (bench, problem) = BenchUploadEndpoint.Read(request);
        if (bench is null) return HttpApiServer.Answer.Text(400, problem ?? "bad bench upload");
        lock (gate) benchUploads.Add(bench);
        return HttpApiServer.Answer.Text(200, "bench stored");
    }

    private HttpApiServer.Answer StoreError(HttpApiRequest request)
    {
        List<KeyValuePair<string, string>> pairs;
        try
        {
            pairs = ReportForm.Decode(request.BodyText);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return HttpApiServer.Answer.Text(400, e.Message);
        }
        if (!pairs.Select(p => p.Key).SequenceEqual(errorKeys)) return HttpApiServer.Answer.Text(400, "the error report's fields are not in order");
        lock (gate) errors.Add(new ReceivedReport(ReportChannel.Normal, pairs, request.Header("Content-Type"), request.Header(ReportFormKeys.SdkHeader)));
        return HttpApiServer.Answer.Text(200, "ok");
    }

    private HttpApiServer.Answer StoreUpload(HttpApiRequest request)
    {
        var (upload, problem) = FileUploadEndpoint.Read(request);
        if (upload is null) return HttpApiServer.Answer.Text(400, problem ?? "bad upload");
        lock (gate) uploads.Add(upload);
        return HttpApiServer.Answer.Text(200, "stored " + upload.Directory + "/" + upload.FileName);
    }
}

/// <summary>Decodes a report form and checks its rows' order and presence.</summary>
public static class ReportForm
{
    /// <summary>The UTF-8 that the escaped bytes are read in: a byte sequence that is not UTF-8 throws.</summary>
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    /// <summary>The longest decoded text whose bytes are gathered on the stack.</summary>
    private const int StackBytes = 256;

    /// <summary>The decoded pairs in order; throws <see cref="FormatException"/> on a pair without "=" or a bad escape.</summary>
    public static List<KeyValuePair<string, string>> Decode(string form)
    {
        if (form.Length == 0) return [];
        var pairs = new List<KeyValuePair<string, string>>(form.AsSpan().Count('&') + 1);
        int start = 0;
        while (true)
        {
            int end = form.IndexOf('&', start);
            if (end < 0) end = form.Length;
            var part = form.AsSpan(start, end - start);
            int eq = part.IndexOf('=');
            if (eq < 0) throw new FormatException("a pair without '=': " + part.ToString());
            pairs.Add(new(Unescape(part[..eq]), Unescape(part[(eq + 1)..])));
            if (end == form.Length) return pairs;
            start = end + 1;
        }
    }

    private static string Unescape(ReadOnlySpan<char> text)
    {
        // Plain ASCII without escapes reads as it stands.
        if (!text.Contains('%') && Ascii.IsValid(text)) return text.ToString();
        byte[]? rented = null;
        Span<byte> bytes = text.Length <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(text.Length));
        try
        {
            int n = 0;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c == '%')
                {
                    if (i + 2 >= text.Length) throw new FormatException("a cut escape");
                    bytes[n++] = byte.Parse(text.Slice(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                    i += 2;
                }
                else if (c > 127) throw new FormatException("an unescaped character");
                else bytes[n++] = (byte)c;
            }
            return strictUtf8.GetString(bytes[..n]);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The report, or null and the problem: rows out of order, a partial block, or a row on the wrong channel.</summary>
    public static (ReceivedReport? Report, string? Problem) Read(ReportChannel channel, string form, string? contentType, string? sdkVersion)
    {
        List<KeyValuePair<string, string>> pairs;
        try
        {
            pairs = Decode(form);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return (null, e.Message);
        }
        var keys = pairs.Select(p => p.Key).ToList();
        int at = 0;
        string? problem = Expect(keys, ref at, ReportFormKeys.Head, optional: false)
            ?? Expect(keys, ref at, ReportFormKeys.DeviceProfile, optional: true)
            ?? Expect(keys, ref at, ReportFormKeys.Body, optional: false);
        if (problem is null && channel == ReportChannel.QuickDebug)
            problem = Expect(keys, ref at, [ReportFormKeys.QuickDebug], optional: false)
                ?? Expect(keys, ref at, ReportFormKeys.Overview, optional: true);
        if (problem is null && at < keys.Count && keys[at] == ReportFormKeys.TrackingEvents)
        {
            if (pairs[at].Value.Length == 0) problem = "an empty tracking-event row";
            at++;
        }
        problem ??= Expect(keys, ref at, ReportFormKeys.Timing, optional: false);
        if (problem is null && at != keys.Count) problem = "rows after the timing rows: " + keys[at];
        return problem is null ? (new ReceivedReport(channel, pairs, contentType, sdkVersion), null) : (null, problem);
    }

    private static string? Expect(List<string> keys, ref int at, string[] block, bool optional)
    {
        if (optional && (at >= keys.Count || keys[at] != block[0])) return null;
        foreach (var key in block)
        {
            if (at >= keys.Count) return "missing row " + key;
            if (keys[at] != key) return "row " + keys[at] + " where " + key + " belongs";
            at++;
        }
        return null;
    }
}
