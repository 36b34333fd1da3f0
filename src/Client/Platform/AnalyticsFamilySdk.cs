using Engine;

namespace Client.Platform;

/// <summary>A message as the messaging SDK delivers it: an optional link, the data members in order, and whether the user opened it.</summary>
public sealed record PushMessage(string? Link, IReadOnlyList<KeyValuePair<string, string>>? Data, bool NotificationOpened);

/// <summary>A failed asynchronous call of the SDK family.</summary>
public sealed class AnalyticsFamilyException(string message) : Exception(message);

/// <summary>
/// The analytics, crash-reporting and messaging SDK family, simulated: the dependency check (available by
/// default), the token query and topic subscriptions (with failure switches), token and message notices raised
/// by test hooks, and a record of the analytics events and user ids. Answers arrive on a later frame, on the
/// main thread.
/// </summary>
public sealed class AnalyticsFamilySdk
{
    public const string Available = "Available";
    public const string TemporaryFailureText = "SERVICE_NOT_AVAILABLE: the messaging service is temporarily unavailable";

    public const string LoginEvent = "login";
    public const string SignUpEvent = "sign_up";
    public const string PurchaseEvent = "purchase";
    public const string PriceParameter = "price";
    public const string ItemBrandParameter = "item_brand";

    private static readonly ContextLocal<AnalyticsFamilySdk> current = new(() => new AnalyticsFamilySdk());
    private readonly List<(string Name, IReadOnlyList<KeyValuePair<string, object>>? Parameters)> events = [];
    private readonly List<string> subscribed = [];

    public static AnalyticsFamilySdk Current => current.Value;

    /// <summary>The dependency status the check answers.</summary>
    public string DependencyStatus { get; set; } = Available;

    public string Token { get; set; } = "sim-push-token-0001";

    /// <summary>Failure texts the token query answers with, one per query, before it succeeds.</summary>
    public Queue<string> TokenFailures { get; } = new();

    /// <summary>Topics whose subscription fails.</summary>
    public HashSet<string> FailingTopics { get; } = new(StringComparer.Ordinal);

    public int TokenQueries { get; private set; }

    public IReadOnlyList<(string Name, IReadOnlyList<KeyValuePair<string, object>>? Parameters)> Events => events;

    public IReadOnlyList<string> Subscribed => subscribed;

    public string? AnalyticsUserId { get; private set; }

    public string? CrashUserId { get; private set; }

    public event Action<PushMessage?>? MessageReceived;

    public event Action<string>? TokenReceived;

    public void CheckAndFixDependencies(Action<string> answer) => Later(() => answer(DependencyStatus));

    /// <summary>Answers the token, or the next failure's text as the failure.</summary>
    public void GetToken(Action<string?, Exception?> answer)
    {
        TokenQueries++;
        Exception? failure = TokenFailures.TryDequeue(out var text) ? new AnalyticsFamilyException(text) : null;
        Later(() => answer(failure is null ? Token : null, failure));
    }

    public void Subscribe(string topic, Action<Exception?> answer)
    {
        subscribed.Add(topic);
        Exception? failure = FailingTopics.Contains(topic) ? new AnalyticsFamilyException($"topic {topic} refused") : null;
        Later(() => answer(failure));
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null) => events.Add((name, parameters));

    public void SetAnalyticsUserId(string userId) => AnalyticsUserId = userId;

    public void SetCrashUserId(string userId) => CrashUserId = userId;

    /// <summary>Test hook: a message arrives.</summary>
    public void RaiseMessage(PushMessage? message) => MessageReceived?.Invoke(message);

    /// <summary>Test hook: the SDK hands over a new token.</summary>
    public void RaiseToken(string token) => TokenReceived?.Invoke(token);

    private static void Later(Action action) => SimPlatform.Current.Later(action);
}
