using Engine;

namespace Client.Native;

/// <summary>The advertising mediation SDK bridge.</summary>
public static class AdMediationToolKit
{
    private const float ResumeRetryInterval = 10f;

    private static float lastResumeAttempt = float.NegativeInfinity;

    /// <summary>Whether the advertising SDK finished its initialisation.</summary>
    public static bool InitCompleted { get; private set; }

    /// <summary>
    /// On return to the foreground, runs the SDK's initialisation again when it has not completed, at
    /// most once per 10 s of real time.
    /// </summary>
    public static void TryResumeInitAfterForeground()
    {
        if (InitCompleted)
            return;
        float now = Time.RealtimeSinceStartup;
        if (now - lastResumeAttempt < ResumeRetryInterval)
            return;
        lastResumeAttempt = now;
        InitializeSdk();
    }

    // The desktop build has no mediation SDK; its initialisation completes at once.
    private static void InitializeSdk() => InitCompleted = true;
}
