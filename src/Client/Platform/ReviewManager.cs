using Engine;

namespace Client.Platform;

/// <summary>The review information the store hands out for one rating dialog.</summary>
public sealed class ReviewInfo;

/// <summary>An asynchronous operation of the in-app review: done on a later frame, with an error code (0: none).</summary>
public sealed class ReviewOperation<T> : CustomYieldInstruction
{
    public bool IsDone { get; private set; }

    public int Error { get; private set; }

    public T? Result { get; private set; }

    public override bool KeepWaiting => !IsDone;

    internal void Complete(int error, T? result)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}

/// <summary>
/// The store's in-app review, simulated: the request and the launch each complete at the start of the next
/// frame with the scenario's error codes.
/// </summary>
public sealed class ReviewManager
{
    private static readonly ContextLocal<int> launches = new();

    private readonly SimPlatform platform = SimPlatform.Current;

    /// <summary>How often a review dialog was launched in the running engine.</summary>
    public static int Launches => launches.Value;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewInfo>();
        int error = platform.Scenario.Review.RequestErrorCode;
        platform.Later(() => operation.Complete(error, error == 0 ? new ReviewInfo() : null));
        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var operation = new ReviewOperation<bool>();
        int error = platform.Scenario.Review.LaunchErrorCode;
        launches.Value++;
        platform.Later(() => operation.Complete(error, error == 0));
        return operation;
    }
}
