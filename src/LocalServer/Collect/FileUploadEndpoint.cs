using System.Security.Cryptography;
using System.Text;
using LocalServer.Http;

namespace LocalServer.Collect;

/// <summary>One file upload as received: the form's text fields, the file part and the SDK header.</summary>
public sealed record ReceivedUpload(string AppId, string Directory, string Md5, string FileName, string? FileContentType, byte[] Data, string? SdkVersion);

/// <summary>
/// The file-upload endpoint of the data-collection stand-in: a multipart form of the app id, the target
/// directory, the lower-case hexadecimal MD5 of the content and the content as a file part, in that order. The
/// keys are this server's own reading of the form, apart from the client's tables.
/// </summary>
internal static class FileUploadEndpoint
{
    public const string Route = "/collect/upload";

    private static readonly string[] fieldOrder = ["AppId", "Dir", "Md5", "File"];

    /// <summary>The upload, or null and why it was refused.</summary>
    public static (ReceivedUpload? Upload, string? Problem) Read(HttpApiRequest request)
    {
        var parts = MultipartForm.Parse(request);
        if (parts is null) return (null, "not a multipart form");
        if (parts.Count != fieldOrder.Length) return (null, "expected " + fieldOrder.Length + " parts, got " + parts.Count);
        for (int i = 0; i < fieldOrder.Length; i++)
        {
            if (parts[i].Name != fieldOrder[i]) return (null, "part " + parts[i].Name + " where " + fieldOrder[i] + " belongs");
        }
        var file = parts[3];
        if (file.FileName is null) return (null, "the content is not a file part");
        if (parts[0].FileName is not null || parts[1].FileName is not null || parts[2].FileName is not null)
            return (null, "a text field sent as a file");
        var utf8 = new UTF8Encoding(false, true);
        string appId, directory, md5;
        try
        {
            appId = utf8.GetString(parts[0].Data);
            directory = utf8.GetString(parts[1].Data);
            md5 = utf8.GetString(parts[2].Data);
        }
        catch (DecoderFallbackException)
        {
            return (null, "a text field that is not UTF-8");
        }
        if (!int.TryParse(appId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            return (null, "the app id is not a number");
        string expected = Convert.ToHexStringLower(MD5.HashData(file.Data));
        if (md5 != expected) return (null, "the digest does not match the content");
        return (new ReceivedUpload(appId, directory, md5, file.FileName, file.ContentType, file.Data, request.Header(ReportFormKeys.SdkHeader)), null);
    }
}

/// <summary>One bench session upload as received: the text fields in order and the session file.</summary>
public sealed record ReceivedBenchUpload(IReadOnlyList<KeyValuePair<string, string>> Fields, string FileName, byte[] Data)
{
    public string? this[string key] => Fields.FirstOrDefault(p => p.Key == key) is { Key: not null } pair ? pair.Value : null;
}

/// <summary>
/// The bench-upload endpoint: a multipart form of nine text fields (app id, run id twice, kind, user id, device
/// model, app version, format, engine version) and the session file, in that order; the file is JSON Lines.
/// </summary>
internal static class BenchUploadEndpoint
{
    public const string Route = "/collect/bench/upload";

    private static readonly string[] fieldOrder =
        ["AppId", "RunId", "SessionId", "Kind", "Uid", "DeviceModel", "AppVersion", "Format", "EngineVersion", "File"];

    public static (ReceivedBenchUpload? Upload, string? Problem) Read(HttpApiRequest request)
    {
        var parts = MultipartForm.Parse(request);
        if (parts is null) return (null, "not a multipart form");
        if (parts.Count != fieldOrder.Length) return (null, "expected " + fieldOrder.Length + " parts, got " + parts.Count);
        var utf8 = new UTF8Encoding(false, true);
        var fields = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < fieldOrder.Length; i++)
        {
            if (parts[i].Name != fieldOrder[i]) return (null, "part " + parts[i].Name + " where " + fieldOrder[i] + " belongs");
            if (i == fieldOrder.Length - 1) break;
            if (parts[i].FileName is not null) return (null, "a text field sent as a file");
            try
            {
                fields.Add(new(fieldOrder[i], utf8.GetString(parts[i].Data)));
            }
            catch (DecoderFallbackException)
            {
                return (null, "a text field that is not UTF-8");
            }
        }
        var file = parts[^1];
        if (file.FileName is null) return (null, "the session is not a file part");
        if (fields[1].Value != fields[2].Value) return (null, "the run id and the session id differ");
        string text;
        try
        {
            text = utf8.GetString(file.Data);
        }
        catch (DecoderFallbackException)
        {
            return (null, "the session file is not UTF-8");
        }
        if (text.Length == 0 || !text.EndsWith('\n')) return (null, "the session file does not end its last line");
        foreach (var line in text[..^1].Split('\n'))
        {
            try
            {
                using var record = System.Text.Json.JsonDocument.Parse(line, new System.Text.Json.JsonDocumentOptions { MaxDepth = 4 });
                if (record.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return (null, "a session line that is not an object");
            }
            catch (System.Text.Json.JsonException)
            {
                return (null, "a session line that is not JSON");
            }
        }
        return (new ReceivedBenchUpload(fields, file.FileName, file.Data), null);
    }
}

/// <summary>One profiler segment as received: its text fields in order and the raw file.</summary>
public sealed record ReceivedProfilerSegment(IReadOnlyList<KeyValuePair<string, string>> Fields, string FileName, byte[] Data)
{
    public string? this[string key] => Fields.FirstOrDefault(p => p.Key == key) is { Key: not null } pair ? pair.Value : null;
}

/// <summary>
/// The profiler-segment endpoint: sixteen text fields, the optional load events, and the raw file as the last
/// part, in that order.
/// </summary>
internal static class ProfilerSegmentEndpoint
{
    public const string Route = "/collect/profiler";

    private static readonly string[] fieldOrder =
    [
        "SessionId", "RunId", "SegmentIndex", "SegmentCount", "SegmentTag", "AppId", "Uid", "EngineVersion", "Device", "Version", "Scene",
        "DurationSec", "TargetFps", "CaptureKind", "RingBufferMB", "Note",
    ];

    public static (ReceivedProfilerSegment? Segment, string? Problem) Read(HttpApiRequest request)
    {
        var parts = MultipartForm.Parse(request);
        if (parts is null) return (null, "not a multipart form");
        bool withEvents = parts.Count == fieldOrder.Length + 2;
        if (!withEvents && parts.Count != fieldOrder.Length + 1) return (null, "expected 17 or 18 parts, got " + parts.Count);
        var names = withEvents ? [.. fieldOrder, "LoadEvents"] : fieldOrder;
        var utf8 = new UTF8Encoding(false, true);
        var fields = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < names.Length; i++)
        {
            if (parts[i].Name != names[i]) return (null, "part " + parts[i].Name + " where " + names[i] + " belongs");
            if (parts[i].FileName is not null) return (null, "a text field sent as a file");
            try
            {
                fields.Add(new(names[i], utf8.GetString(parts[i].Data)));
            }
            catch (DecoderFallbackException)
            {
                return (null, "a text field that is not UTF-8");
            }
        }
        var file = parts[^1];
        if (file.Name != "File" || file.FileName is null) return (null, "the raw data is not the file part");
        foreach (var number in new[] { "SegmentIndex", "SegmentCount", "AppId", "TargetFps", "RingBufferMB" })
        {
            if (!int.TryParse(fields.First(f => f.Key == number).Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
                return (null, number + " is not a number");
        }
        return (new ReceivedProfilerSegment(fields, file.FileName, file.Data), null);
    }
}
