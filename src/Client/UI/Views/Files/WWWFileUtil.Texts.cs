namespace Client.UI.Views;

/// <summary>The fixed texts of the web file cache, in one table.</summary>
internal static class WebCacheTexts
{
    /// <summary>A path or URL holding both marker texts (in any case) names an image kept without its pixels in memory.</summary>
    public const string NonReadableMarkerA = "qorcache";
    public const string NonReadableMarkerB = "display";

    public const string TempFilePrefix = "wwwdownload_";
    public const string TempFileSuffix = ".tmp";
    public const string AsyncKeyPrefix = "cacheload_";

    /// <summary>The format of the unique ids in temporary file names and generated keys (32 hex digits).</summary>
    public const string UniqueIdFormat = "N";

    public const string DisplayRequestMethod = "GET";

    public const string DefaultVideoMessage = "The video could not be downloaded.";

    public const string StopFailed = "Stopping the download {0} failed: {1}";
    public const string TextureRequestFailed = "The image download failed: {0} ({1})";
    public const string CacheWriteFailed = "The downloaded image could not be written to the cache at {0}: {1}";
    public const string CacheLoadFailed = "The cached image could not be loaded: {0} ({1})";
    public const string MoveFailed = "The downloaded image could not be moved to {0}: {1}";
    public const string DisplayDownloadFailed = "The display image download failed: {0} ({1})";
    public const string TempDeleteFailed = "The temporary download file {0} could not be deleted: {1}";
    public const string VideoWriteFailed = "The video could not be written to {0}: {1}";
    public const string ReadFailed = "The cached image {0} could not be read: {1}";
    public const string NoClient = "The download {0} was not started: the root client object is gone.";
    public const string PathRefused = "The path {0} lies outside the app's data folders and is refused.";
    public const string UrlRefused = "The address {0} is not an absolute http or https URL and is refused.";
    public const string NoImage = "The downloaded data is no image that can be decoded.";

    public const string EmptyFile = "The cached image file is empty: {0}";
    public const string FileTooLarge = "The cached image file is too large: {0}";
    public const string BadImageSize = "The cached image has an unsupported size {0} x {1}: {2}";
    public const string DecodeFailed = "The cached image could not be decoded: {0}";
}
