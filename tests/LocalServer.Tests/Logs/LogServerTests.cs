/*
 * Drives the log upload server and the analytics endpoint over real HTTP, then reads back what
 * each has recorded. Upload posts a fixed multipart body and returns only the status code, so the
 * tests pair that number with the entries in logs.Uploads. Both servers are started by the field
 * initialisers and disposed after the client. The answer switches are set before the request they
 * are meant to affect.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using LocalServer.Logs;

namespace LocalServer.Tests.Logs;

public sealed class LogServerTests : IDisposable
{
    private readonly LogUploadServer logs = new LogUploadServer().Start();
    private readonly AnalyticsEndpointServer analytics = new AnalyticsEndpointServer().Start();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public void Dispose()
    {
        http.Dispose();
        analytics.Dispose();
        logs.Dispose();
    }

    /// <summary>A form with one file part written by hand from the multipart format, not by the client under test.</summary>
    private async Task<int> Upload(string url, bool withFileName = true)
    {
        const string Boundary = "b0undary";
        string disposition = withFileName ? "form-data; name=\"txt\"; filename=\"2026-03-01\"" : "form-data; name=\"txt\"";
        // The payload holds 0, 255 and the pair 13, 10, so handling it as text or ending it at the
        // first line break would change the recorded bytes. The line break before the closing
        // boundary belongs to the delimiter, not to the payload.
        byte[] body = [.. Encoding.ASCII.GetBytes($"--{Boundary}\r\nContent-Disposition: {disposition}\r\nContent-Type: text/plain\r\n\r\n"),
            0, 1, 2, 13, 10, 255, .. Encoding.ASCII.GetBytes($"\r\n--{Boundary}--\r\n")];
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse($"multipart/form-data; boundary={Boundary}");
        using var response = await http.PostAsync(url, content);
        return (int)response.StatusCode;
    }

    [Fact]
    public async Task UploadsAreRecordedWithTheirPartAndTheAdLogRouteNamesTagAndDay()
    {
        Assert.Equal(200, await Upload(logs.BaseUrl + LogUploadServer.UploadPath));
        Assert.Equal(200, await Upload(string.Format(CultureInfo.InvariantCulture, logs.AdLogUrlFormat, "player%207", "2026-03-01")));
        Assert.Equal(400, await Upload(logs.BaseUrl + LogUploadServer.UploadPath, withFileName: false));
        Assert.Equal(404, await Upload(logs.BaseUrl + "/elsewhere"));

        var uploads = logs.Uploads;
        // Four posts were made, but the ones answered 400 and 404 leave no entry, so indexes 0 and
        // 1 are the two accepted uploads in order of arrival.
        Assert.Equal(2, uploads.Count);
        Assert.Equal(("txt", "2026-03-01", "text/plain"), (uploads[0].FieldName, uploads[0].FileName, uploads[0].ContentType));
        Assert.Equal([0, 1, 2, 13, 10, 255], uploads[0].Bytes);
        Assert.Equal((null, null), (uploads[0].Tag, uploads[0].Day));
        Assert.Equal(("player 7", "2026-03-01"), (uploads[1].Tag, uploads[1].Day));
    }

    [Theory]
    [InlineData(UploadAnswer.ServerError, 500)]
    [InlineData(UploadAnswer.TooLarge, 413)]
    public async Task TheUploadAnswerFollowsTheSwitch(UploadAnswer answer, int status)
    {
        logs.Answer = answer;
        Assert.Equal(status, await Upload(logs.BaseUrl + LogUploadServer.UploadPath));
        // The switch changes only the status: the upload is still recorded when the answer is 500
        // or 413.
        Assert.Single(logs.Uploads);
    }

    [Fact]
    public async Task WithNoAnswerTheUploadIsRecordedAndLeftWaiting()
    {
        logs.Answer = UploadAnswer.NoAnswer;
        var upload = Upload(logs.BaseUrl + LogUploadServer.UploadPath);
        // Fifteen seconds is below the client's 20-second timeout, so the pending upload cannot
        // have ended by timing out when IsCompleted is checked.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (logs.Uploads.Count == 0 && !upload.IsCompleted && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        Assert.Single(logs.Uploads);
        Assert.False(upload.IsCompleted);
    }

    [Fact]
    public async Task AnalyticsDocumentsAreRecordedAndFailWhileSwitched()
    {
        using var first = new StringContent("{\"a\":1}", Encoding.UTF8, "application/json");
        Assert.Equal(200, (int)(await http.PostAsync(analytics.EventsUrl, first)).StatusCode);
        analytics.Fail = true;
        using var second = new StringContent("{\"b\":2}", Encoding.UTF8, "application/json");
        Assert.Equal(500, (int)(await http.PostAsync(analytics.EventsUrl, second)).StatusCode);

        Assert.Equal(["{\"a\":1}", "{\"b\":2}"], analytics.Documents.Select(d => d.Body));
        // Only the start is compared because StringContent adds a charset to the media type.
        Assert.StartsWith("application/json", analytics.Documents[0].ContentType);
    }
}
