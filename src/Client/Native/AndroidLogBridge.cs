using Client.Platform;
using Engine;

namespace Client.Native;

/// <summary>
/// Writes text lines into the platform's own log through its logger object, on the phone only. A failure is
/// written to standard output and never reaches the caller.
/// </summary>
public sealed class AndroidLogBridge : IDisposable
{
    public const string LoggerClass = "com.qorpoker.client.PlatformLogger";
    public const string InfoMethod = "printLogI";
    public const string OtherMethod = "printLogOther";

    private const string FailureFormat = "AndroidLogBridge: {0}";

    private readonly AndroidJavaObject? logger;

    /// <summary>Releases the platform logger object.</summary>
    public void Dispose() => logger?.Dispose();

    public AndroidLogBridge()
    {
        if (Application.Platform != RuntimePlatform.Android)
            return;
        try
        {
            logger = new AndroidJavaObject(LoggerClass);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public void printLogI(string msg) => Forward(InfoMethod, msg);

    public void printLogOther(string msg) => Forward(OtherMethod, msg);

    private void Forward(string method, string msg)
    {
        try
        {
            if (logger is null)
                throw new InvalidOperationException("there is no platform logger.");
            logger.Call(method, msg);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void Report(Exception e) => Debug.WriteStandardOutput(string.Format(System.Globalization.CultureInfo.InvariantCulture, FailureFormat, e.Message));
}
