using System.Text;

namespace LocalServer.Http;

/// <summary>Reads multipart/form-data bodies.</summary>
internal static class MultipartForm
{
    /// <summary>One part: its header lines and its data.</summary>
    public sealed record Part(IReadOnlyList<string> Headers, byte[] Data)
    {
        /// <summary>The part's field name, or null for an unnamed part.</summary>
        public string? Name => DispositionParameter("name=");

        /// <summary>The part's file name, or null for a part that is not a file.</summary>
        public string? FileName => DispositionParameter("filename=");

        /// <summary>The part's content type, or null when it names none.</summary>
        public string? ContentType =>
            Headers.FirstOrDefault(h => h.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase)) is { } header
                ? header["Content-Type:".Length..].Trim()
                : null;

        private string? DispositionParameter(string prefix)
        {
            var disposition = Headers.FirstOrDefault(h => h.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase));
            if (disposition is null)
                return null;
            foreach (var parameter in disposition.Split(';', StringSplitOptions.TrimEntries))
            {
                if (parameter.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                    return parameter[prefix.Length..].Trim('"');
            }
            return null;
        }
    }

    /// <summary>The data of the form's only part when that part is unnamed; null for any other body.</summary>
    public static byte[]? SingleUnnamedSection(HttpApiRequest request)
    {
        var parts = Parse(request);
        return parts is [{ Name: null } part] ? part.Data : null;
    }

    /// <summary>The parts of a multipart/form-data body; null when the request is not one.</summary>
    public static List<Part>? Parse(HttpApiRequest request)
    {
        var contentType = request.Header("Content-Type") ?? "";
        if (!contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return null;
        var boundaryParameter = contentType.Split(';', StringSplitOptions.TrimEntries)
            .FirstOrDefault(p => p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase));
        if (boundaryParameter is null)
            return null;
        var delimiter = Encoding.ASCII.GetBytes("--" + boundaryParameter[9..].Trim('"'));
        var body = request.Body.AsSpan();
        var parts = new List<Part>();
        int at = body.IndexOf(delimiter);
        while (at >= 0)
        {
            int start = at + delimiter.Length;
            if (body[start..].StartsWith("--"u8))
                return parts;
            if (!body[start..].StartsWith("\r\n"u8))
                return null;
            start += 2;
            int next = body[start..].IndexOf(delimiter);
            if (next < 2)
                return null;
            var section = body.Slice(start, next - 2);
            int blank = section.IndexOf("\r\n\r\n"u8);
            if (blank < 0)
                return null;
            var headers = Encoding.ASCII.GetString(section[..blank]).Split("\r\n");
            parts.Add(new Part(headers, section[(blank + 4)..].ToArray()));
            at = start + next;
        }
        return null;
    }
}
