/*
 * Posts hand-written bodies to the collection server's file-upload, error-report and bench-upload
 * endpoints and checks which are kept. A test starts its own DataCollectorServer, sends one body
 * that meets the rules, then ones that break a single rule, and compares the status codes. It ends
 * by reading the server's list of received items, which must hold just the good one. The multipart
 * bodies come from the Multipart helper, because the order of the parts matters and must be under
 * the test's control.
 */
using System.Net;
using System.Text;
using LocalServer.Collect;

namespace LocalServer.Tests;

/// <summary>The collection stand-in's upload and error endpoints, fed hand-written bodies made from the forms' descriptions.</summary>
public sealed class CollectUploadEndpointTests
{
    /// <summary>
    /// Shared by the tests; the timeout turns a server that does not answer into a failed test
    /// after ten seconds.
    /// </summary>
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>A multipart body written out by hand: text parts, then one file part.</summary>
    private static ByteArrayContent Multipart(IEnumerable<(string Name, string Value)> fields, string fileField, string fileName, byte[] data)
    {
        // The delimiter must not occur inside a field value or the file data, or the body would be
        // split there.
        const string Boundary = "xXxBoundaryxXx";
        var body = new MemoryStream();
        void Write(string text) => body.Write(Encoding.UTF8.GetBytes(text));
        foreach (var (name, value) in fields)
            Write($"--{Boundary}\r\nContent-Disposition: form-data; name=\"{name}\"\r\n\r\n{value}\r\n");
        // The file part comes after the text parts. Its blank line ends the part's headers, so the
        // raw data must follow directly, and the line break before the closing delimiter is not
        // part of the data.
        Write($"--{Boundary}\r\nContent-Disposition: form-data; name=\"{fileField}\"; filename=\"{fileName}\"\r\nContent-Type: application/octet-stream\r\n\r\n");
        body.Write(data);
        Write($"\r\n--{Boundary}--\r\n");
        var content = new ByteArrayContent(body.ToArray());
        // The header has to name the same boundary as the body, without the leading dashes.
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + Boundary);
        return content;
    }

    [Fact]
    public async Task AFileUploadIsKeptOnlyWithItsPartsInOrderAndAMatchingDigest()
    {
        using var server = new DataCollectorServer().Start();
        // The accented letters take two bytes each in UTF-8, so these 11 characters are 13 bytes
        // and the digest must be taken over the bytes.
        byte[] data = Encoding.UTF8.GetBytes("héllo wörld");
        // MD5 of the UTF-8 bytes above, in lower-case hexadecimal.
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
        using (var ok = await client.PostAsync(server.FileUploadUrl, Multipart([("AppId", "7"), ("Dir", "logs/日本"), ("Md5", md5)], "File", "a.log", data)))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // This value has the length of an MD5 digest in hexadecimal but does not match the data,
        // so the upload is refused for its content, not its form.
        using (var badDigest = await client.PostAsync(server.FileUploadUrl, Multipart([("AppId", "7"), ("Dir", "d"), ("Md5", new string('0', 32))], "File", "a.log", data)))
            Assert.Equal(HttpStatusCode.BadRequest, badDigest.StatusCode);
        // The values are good here; only AppId and Dir have changed places.
        using (var badOrder = await client.PostAsync(server.FileUploadUrl, Multipart([("Dir", "d"), ("AppId", "7"), ("Md5", md5)], "File", "a.log", data)))
            Assert.Equal(HttpStatusCode.BadRequest, badOrder.StatusCode);
        // The switch covers one request, so the valid upload that follows gets a 500.
        server.UploadSwitches.FailNext(1);
        using (var failed = await client.PostAsync(server.FileUploadUrl, Multipart([("AppId", "7"), ("Dir", "d"), ("Md5", md5)], "File", "a.log", data)))
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        // Four requests were sent and counted, but the bad digest, the wrong order and the
        // switched failure left nothing behind.
        ReceivedUpload upload = Assert.Single(server.ReceivedUploads);
        Assert.Equal(("7", "logs/日本", "a.log"), (upload.AppId, upload.Directory, upload.FileName));
        Assert.Equal(4, server.UploadRequestCount);
    }

    [Fact]
    public async Task AnErrorReportNeedsItsTenFieldsInOrder()
    {
        using var server = new DataCollectorServer().Start();
        string[] keys = ["AppId", "OperatingSystem", "Version", "DataRevision", "DeviceModel", "Uid", "Device", "Message", "ExtMessage", "Attribution"];
        // Message mixes escapes with a bare plus: %E2%9C%93 is the UTF-8 form of the check mark
        // and %0A is a line feed.
        string form = string.Join("&", keys.Select(k => k + "=" + (k == "Message" ? "%E2%9C%93+boom%0A" : "v")));
        using (var ok = await client.PostAsync(server.ErrorReportUrl, new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded")))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        string shuffled = string.Join("&", keys.Reverse().Select(k => k + "=v"));
        using (var bad = await client.PostAsync(server.ErrorReportUrl, new StringContent(shuffled)))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // The escapes are decoded, but the plus stays a plus and does not become a space.
        Assert.Equal("✓+boom\n", Assert.Single(server.ReceivedErrors)["Message"]);
    }

    [Fact]
    public async Task ABenchUploadNeedsJsonLinesAndOneRunId()
    {
        using var server = new DataCollectorServer().Start();
        (string, string)[] Fields(string session) =>
            [("AppId", "1"), ("RunId", "r"), ("SessionId", session), ("Kind", "k"), ("Uid", ""), ("DeviceModel", "m"), ("AppVersion", "1"),
             ("Format", "jsonl"), ("EngineVersion", "e")];
        byte[] lines = Encoding.UTF8.GetBytes("{\"kind\":\"session_start\"}\n{\"kind\":\"session_end\"}\n");
        using (var ok = await client.PostAsync(server.BaseUrl + DataCollectorServer.BenchUploadPath, Multipart(Fields("r"), "File", "session.jsonl", lines)))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using (var other = await client.PostAsync(server.BaseUrl + DataCollectorServer.BenchUploadPath, Multipart(Fields("s"), "File", "session.jsonl", lines)))
            Assert.Equal(HttpStatusCode.BadRequest, other.StatusCode);
        // The fields are good again, but the only line stops in the middle of a JSON object.
        using (var cut = await client.PostAsync(server.BaseUrl + DataCollectorServer.BenchUploadPath, Multipart(Fields("r"), "File", "session.jsonl", "{\"kind\":"u8.ToArray())))
            Assert.Equal(HttpStatusCode.BadRequest, cut.StatusCode);
        Assert.Single(server.ReceivedBenchUploads);
    }
}
