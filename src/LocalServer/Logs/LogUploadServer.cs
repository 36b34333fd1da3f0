using LocalServer.Http;

namespace LocalServer.Logs;

/// <summary>How the log upload stand-in answers an upload.</summary>
public enum UploadAnswer
{
    /// <summary>200 OK with <see cref="LogUploadServer.AcceptedText"/>.</summary>
    Ok,

    /// <summary>500 Internal Server Error.</summary>
    ServerError,

    /// <summary>413 Payload Too Large.</summary>
    TooLarge,

    /// <summary>No answer at all: the connection stays open and silent.</summary>
    NoAnswer,
}

/// <summary>One uploaded file part as the stand-in received it; tag and day are set for the ad-log route only.</summary>
public sealed record ReceivedUpload(string Path, string? Tag, string? Day, string? FieldName, string? FileName, string? ContentType, byte[] Bytes);

/// <summary>
/// A loopback stand-in for the log server: it takes a multipart POST with one file part on
/// <see cref="UploadPath"/>, or on the ad-log route <see cref="AdLogPath"/>/tag/day, records the part
/// and answers as <see cref="Answer"/> says. HTTP/1.1, one request per connection.
/// </summary>
public sealed class LogUploadServer : LoopbackHttpServer
{
    /// <summary>The route of the scripts' whole-file and segment uploads.</summary>
    public const string UploadPath = "/logs/upload";

    /// <summary>The ad-log route; the tag and the day name follow as two more path segments.</summary>
    public const string AdLogPath = "/logs/adlog";

    public const string AcceptedText = "log received";

    private readonly List<ReceivedUpload> uploads = [];

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public LogUploadServer(int port = 0) : base(port) { }

    public UploadAnswer Answer { get; set; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The ad-log upload address format: {0} the tag, {1} the day name.</summary>
    public string AdLogUrlFormat => BaseUrl + AdLogPath + "/{0}/{1}";

    /// <summary>The uploads received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedUpload> Uploads
    {
        get
        {
            lock (uploads)
                return [.. uploads];
        }
    }

    public LogUploadServer Start()
    {
        Listen();
        return this;
    }

    private protected override async Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        string? tag = null;
        string? day = null;
        if (request.Path != UploadPath)
        {
            var segments = request.Path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (!request.Path.StartsWith(AdLogPath + "/", StringComparison.Ordinal) || segments.Length != 4)
                return HttpApiServer.Answer.Text(404, "not found");
            tag = Uri.UnescapeDataString(segments[2]);
            day = Uri.UnescapeDataString(segments[3]);
        }
        if (request.Method != "POST")
            return HttpApiServer.Answer.Text(405, "files are posted");
        if (MultipartForm.Parse(request) is not [{ FileName: not null } part])
            return HttpApiServer.Answer.Text(400, "one file part is expected");
        lock (uploads)
            uploads.Add(new ReceivedUpload(request.Path, tag, day, part.Name, part.FileName, part.ContentType, part.Data));
        switch (Answer)
        {
            case UploadAnswer.ServerError:
                return HttpApiServer.Answer.Text(500, "server error");
            case UploadAnswer.TooLarge:
                return HttpApiServer.Answer.Text(413, "too large");
            case UploadAnswer.NoAnswer:
                await Task.Delay(Timeout.Infinite, token);
                return null;
            default:
                return HttpApiServer.Answer.Text(200, AcceptedText);
        }
    }
}
