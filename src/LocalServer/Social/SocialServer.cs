using LocalServer.Http;

namespace LocalServer.Social;

/// <summary>
/// The social network's picture host on loopback: <c>/social/{user id}/picture.png</c> answers a small PNG for
/// any user id, or 404 while <see cref="PictureMissing"/> is set.
/// </summary>
public sealed class SocialServer : LoopbackHttpServer
{
    public const string PicturePrefixPath = "/social/";
    public const string PictureSuffixPath = "/picture.png";
    public const int PictureSize = 8;

    private static readonly Lazy<byte[]> picture = new(() => FileHostServer.Png.Encode(PictureSize, PictureSize,
        (x, y) => ((byte)(x * 32), (byte)(y * 32), 200, 255)));

    private int pictureRequests;

    public SocialServer() : base(0) { }

    /// <summary>Every picture request is answered 404 while this is set.</summary>
    public bool PictureMissing { get; set; }

    /// <summary>What the app puts before the user id of a picture address.</summary>
    public string PictureUrlPrefix => $"http://{Authority}{PicturePrefixPath}";

    /// <summary>What the app puts after the user id.</summary>
    public static string PictureUrlSuffix => PictureSuffixPath;

    public int PictureRequests => Volatile.Read(ref pictureRequests);

    /// <summary>The PNG the picture route answers.</summary>
    public static byte[] Picture => picture.Value;

    public SocialServer Start()
    {
        Listen();
        return this;
    }

    private protected override Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        string path = request.Path;
        if (request.Method != "GET" || !path.StartsWith(PicturePrefixPath, StringComparison.Ordinal) || !path.EndsWith(PictureSuffixPath, StringComparison.Ordinal)
            || path.Length <= PicturePrefixPath.Length + PictureSuffixPath.Length)
            return Task.FromResult<HttpApiServer.Answer?>(HttpApiServer.Answer.Text(404, "not found"));
        Interlocked.Increment(ref pictureRequests);
        if (PictureMissing)
            return Task.FromResult<HttpApiServer.Answer?>(HttpApiServer.Answer.Text(404, "no picture"));
        return Task.FromResult<HttpApiServer.Answer?>(new HttpApiServer.Answer(200, picture.Value, [("Content-Type", "image/png")]));
    }
}
