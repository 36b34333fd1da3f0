using System.Collections;
using Client.Platform;
using Engine;

namespace Client.Native;

/// <summary>
/// Asks the store's in-app review to show its rating dialog. One manager exists and survives scene loads;
/// nothing comes back to the scripts, failures are only logged.
/// </summary>
public sealed class CalyxReviewManager : Behaviour
{
    public const string ObjectName = "CalyxReviewManager";
    public const string OpenReviewWarning = "Opening the in-app review.";
    public const string ErrorFormat = "The in-app review failed with error code {0}.";

    private static readonly ContextLocal<CalyxReviewManager?> instance = new();

    /// <summary>The manager: the one already in the loaded scenes, or a new one on its own scene object.</summary>
    public static CalyxReviewManager GetInstance()
    {
        if (Exists(instance.Value))
            return instance.Value!;
        var found = FindObjectOfType<CalyxReviewManager>();
        if (found is not null)
        {
            instance.Value = found;
            return found;
        }
        return new GameObject(ObjectName).AddComponent<CalyxReviewManager>();
    }

    /// <summary>Starts a review; the text is not used.</summary>
    public void OpenReview(string iosStoreURL = SdkResults.DefaultText)
    {
        Debug.LogWarning(OpenReviewWarning);
        StartRoutine(ReviewRoutine());
    }

    protected override void Awake()
    {
        if (Exists(instance.Value) && !ReferenceEquals(instance.Value, this))
        {
            Destroy(GameObject);
            return;
        }
        instance.Value = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this))
            instance.Value = null;
    }

    private static IEnumerator ReviewRoutine()
    {
        ReviewManager manager;
        ReviewOperation<ReviewInfo> request;
        try
        {
            manager = new ReviewManager();
            request = manager.RequestReviewFlow();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, ErrorFormat, e.Message));
            yield break;
        }
        yield return request;
        if (request.Error != 0)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, ErrorFormat, request.Error));
            yield break;
        }
        var launch = manager.LaunchReviewFlow(request.Result!);
        yield return launch;
        if (launch.Error != 0)
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, ErrorFormat, launch.Error));
    }
}
