using System.Text;

namespace Engine;

/// <summary>The body a web request sends.</summary>
public abstract class UploadHandler
{
    /// <summary>The content type sent with the body; null to send none.</summary>
    public string? ContentType { get; set; }

    public abstract byte[] Data { get; }

    /// <summary>How many of <see cref="Data"/>'s bytes, from its start, are the body; all of them by default.</summary>
    public virtual int Length => Data.Length;
}

/// <summary>A body of bytes given up front: the whole array, or its first <see cref="Length"/> bytes.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    private readonly int length;

    public UploadHandlerRaw(byte[] data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        length = data.Length;
    }

    /// <summary>A body of the first <paramref name="length"/> bytes of <paramref name="data"/>, which may be a kept buffer longer than the body.</summary>
    public UploadHandlerRaw(byte[] data, int length)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);
        this.length = length;
    }

    public override byte[] Data { get; }

    public override int Length => length;
}

/// <summary>
/// Receives a web request's body. The receiving calls come from a worker thread; the results are read on the main
/// thread once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Called once before the body, with its announced length when there is one.</summary>
    protected internal virtual void Begin(long? contentLength, string? charset) { }

    protected internal abstract void Receive(ReadOnlySpan<byte> data);

    /// <summary>Called after the last data of a body received whole.</summary>
    protected internal virtual void Complete() { }

    /// <summary>Called when the transfer failed, timed out or was aborted.</summary>
    protected internal virtual void Fail() { }

    /// <summary>
    /// Empties the handler for another transfer of its request, which is sent again once its last transfer is wholly
    /// over; false when this handler cannot start again (the default), and the request is not sent again.
    /// </summary>
    protected internal virtual bool TryRestart() => false;

    /// <summary>The received bytes, when this handler keeps them.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The received bytes as text (in the response's character set, UTF-8 by default).</summary>
    public virtual string? Text => null;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>Keeps the body in memory; a body past the optional limit ends the transfer as a data processing failure.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>Made at the first bytes received, by the transfer: a body-less answer needs none.</summary>
    private MemoryStream? buffer;
    private readonly long maxBytes;
    private Encoding encoding = Encoding.UTF8;
    private byte[]? data;

    public DownloadHandlerBuffer()
        : this(long.MaxValue)
    {
    }

    /// <param name="maxBytes">The most bytes of body kept; a longer body fails the request as soon as it passes them.</param>
    public DownloadHandlerBuffer(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        this.maxBytes = maxBytes;
    }

    protected internal override void Begin(long? contentLength, string? charset)
    {
        if (contentLength > maxBytes) throw TooLong();
        if (charset is null) return;
        try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
        catch (ArgumentException) { }
    }

    protected internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        buffer ??= new MemoryStream();
        if (chunk.Length > maxBytes - buffer.Length) throw TooLong();
        buffer.Write(chunk);
    }

    private IOException TooLong() => new($"the body is longer than {maxBytes} bytes");

    /// <summary>Forgets the last body; the bytes and text handed out before stay as they were.</summary>
    protected internal override bool TryRestart()
    {
        buffer?.SetLength(0);
        data = null;
        encoding = Encoding.UTF8;
        return true;
    }

    public override byte[] Data => data ??= buffer?.ToArray() ?? [];

    public override string Text
    {
        get
        {
            var bytes = Data;
            var preamble = encoding.Preamble;
            int skip = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
            return encoding.GetString(bytes, skip, bytes.Length - skip);
        }
    }
}

/// <summary>Streams the body into a file; a failed or aborted transfer removes the partial file when asked to.</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string path;
    private FileStream? stream;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    public string FilePath => path;

    /// <summary>Delete what was written when the transfer does not complete; true by default.</summary>
    public bool RemoveFileOnAbort { get; set; } = true;

    protected internal override void Begin(long? contentLength, string? charset)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    protected internal override void Receive(ReadOnlySpan<byte> data) => stream!.Write(data);

    protected internal override void Complete()
    {
        stream?.Dispose();
        stream = null;
    }

    protected internal override void Fail()
    {
        stream?.Dispose();
        stream = null;
        if (!RemoveFileOnAbort) return;
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public override void Dispose()
    {
        stream?.Dispose();
        stream = null;
        base.Dispose();
    }
}

/// <summary>Decides whether a server certificate is accepted, for a request that carries its own policy.</summary>
public abstract class CertificateHandler
{
    /// <summary>The server's certificate in DER form, and whether the system's own checks passed.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData, bool systemChecksPassed);
}

/// <summary>One part of a multipart form.</summary>
public interface IMultipartFormSection
{
    /// <summary>The field name; null for an unnamed data section.</summary>
    string? SectionName { get; }

    byte[] SectionData { get; }

    string? FileName { get; }

    string? ContentType { get; }
}

/// <summary>A data part: named, or unnamed for a body that is only this part.</summary>
public sealed class MultipartFormDataSection : IMultipartFormSection
{
    public MultipartFormDataSection(byte[] data) : this(null, data) { }

    public MultipartFormDataSection(string? name, byte[] data, string? contentType = null)
    {
        SectionName = name;
        SectionData = data ?? throw new ArgumentNullException(nameof(data));
        ContentType = contentType;
    }

    public MultipartFormDataSection(string name, string data) : this(name, Encoding.UTF8.GetBytes(data), "text/plain; charset=utf-8") { }

    public string? SectionName { get; }
    public byte[] SectionData { get; }
    public string? FileName => null;
    public string? ContentType { get; }
}

/// <summary>A file part with its field name, file name and content type.</summary>
public sealed class MultipartFormFileSection(string name, byte[] data, string fileName, string contentType) : IMultipartFormSection
{
    public string? SectionName { get; } = name ?? throw new ArgumentNullException(nameof(name));
    public byte[] SectionData { get; } = data ?? throw new ArgumentNullException(nameof(data));
    public string? FileName { get; } = fileName ?? throw new ArgumentNullException(nameof(fileName));
    public string? ContentType { get; } = contentType ?? "application/octet-stream";
}

/// <summary>The multipart/form-data encoding of form sections.</summary>
public static class MultipartForm
{
    /// <summary>Encodes the sections as a multipart/form-data body; returns the body and its content type.</summary>
    public static (byte[] Body, string ContentType) Encode(IEnumerable<IMultipartFormSection> sections)
    {
        var boundary = "----qorpoker" + Guid.NewGuid().ToString("N");
        using var body = new MemoryStream();
        void Write(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        foreach (var s in sections)
        {
            Write($"--{boundary}\r\nContent-Disposition: form-data");
            if (s.SectionName is not null) Write($"; name=\"{Quote(s.SectionName)}\"");
            if (s.FileName is not null) Write($"; filename=\"{Quote(s.FileName)}\"");
            Write("\r\n");
            if (s.ContentType is not null) Write($"Content-Type: {OneLine(s.ContentType)}\r\n");
            Write("\r\n");
            body.Write(s.SectionData);
            Write("\r\n");
        }
        Write($"--{boundary}--\r\n");
        return (body.ToArray(), $"multipart/form-data; boundary={boundary}");
    }

    /// <summary>Keeps names inside their quotes and on their header line.</summary>
    private static string Quote(string s) => OneLine(s.Replace("\"", "%22"));

    /// <summary>Keeps a header value on its line; a content type's quoted parameters stay as they are.</summary>
    private static string OneLine(string s) => s.Replace("\r", "%0D").Replace("\n", "%0A");
}
