using Engine;

namespace Client.Platform;

/// <summary>
/// The phone's permission system, simulated: the scenario says how the user answers each permission, and a
/// request with callbacks is answered at the start of the next frame, once per permission. Grants are kept.
/// </summary>
public sealed class SimPermissions : IPermissionService
{
    private readonly SimPlatform platform;
    private readonly HashSet<string> granted;
    private readonly List<string> requested = [];
    private readonly List<(string Permission, PermissionCallbacks Callbacks)> waiting = [];

    internal SimPermissions(SimPlatform platform)
    {
        this.platform = platform;
        granted = new HashSet<string>(platform.Scenario.Granted, StringComparer.Ordinal);
        // The vibration permission is granted at install, unless the scenario has the user refuse it.
        if (AnswerOf(SimPlatform.VibratePermission) == PermissionAnswer.Granted) granted.Add(SimPlatform.VibratePermission);
    }

    /// <summary>Every permission asked for, in order, with or without callbacks.</summary>
    public IReadOnlyList<string> Requested => requested;

    /// <summary>When false, requests wait for <see cref="SimPlatform.AnswerPermission"/> instead of the scenario's answers.</summary>
    public bool AnswerFromScenario { get; set; } = true;

    public bool HasUserAuthorizedPermission(string permission) => granted.Contains(permission);

    /// <summary>Grants or takes back a permission at once, as the user would in the system settings.</summary>
    public void SetGranted(string permission, bool value)
    {
        ArgumentNullException.ThrowIfNull(permission);
        if (value) granted.Add(permission);
        else granted.Remove(permission);
    }

    public void RequestUserPermission(string permission)
    {
        requested.Add(permission);
        if (AnswerFromScenario)
            platform.Later(() => Apply(permission, AnswerOf(permission)));
    }

    public void RequestUserPermissions(IReadOnlyList<string> permissions, PermissionCallbacks? callbacks)
    {
        requested.AddRange(permissions);
        callbacks ??= new PermissionCallbacks();
        if (!AnswerFromScenario)
        {
            foreach (var permission in permissions)
                waiting.Add((permission, callbacks));
            return;
        }
        string[] asked = [.. permissions];
        platform.Later(() =>
        {
            // The user answers the whole dialog before the app hears of any one permission.
            var answers = asked.Select(p => (Permission: p, Answer: AnswerOf(p))).ToArray();
            foreach (var (permission, answer) in answers)
                Apply(permission, answer);
            foreach (var (permission, answer) in answers)
                callbacks.Raise(answer, permission);
        });
    }

    /// <summary>Answers the waiting requests for the permission at the start of the next frame.</summary>
    internal void Answer(string permission, PermissionAnswer answer)
    {
        var answered = waiting.Where(w => w.Permission == permission).ToArray();
        waiting.RemoveAll(w => w.Permission == permission);
        platform.Later(() =>
        {
            Apply(permission, answer);
            foreach (var (_, callbacks) in answered)
                callbacks.Raise(answer, permission);
        });
    }

    private PermissionAnswer AnswerOf(string permission)
        => platform.Scenario.Permissions.TryGetValue(permission, out var answer) ? answer : PermissionAnswer.Granted;

    private void Apply(string permission, PermissionAnswer answer)
    {
        if (answer == PermissionAnswer.Granted)
            granted.Add(permission);
        else
            granted.Remove(permission);
    }
}

/// <summary>
/// The phone's location service, simulated: after a start it initialises for the scenario's seconds of engine
/// time, then runs with the scenario's position or fails.
/// </summary>
public sealed class SimLocationService(SimLocation scenario) : ILocationService
{
    private LocationServiceStatus status = LocationServiceStatus.Stopped;
    private float startedAt;

    /// <summary>How often the service was started.</summary>
    public int Starts { get; private set; }

    /// <summary>How often the service was stopped.</summary>
    public int Stops { get; private set; }

    /// <summary>The accuracy and update distance of the last start.</summary>
    public (float Accuracy, float UpdateDistance) LastStart { get; private set; }

    public bool IsEnabledByUser => scenario.EnabledByUser;

    public LocationServiceStatus Status
    {
        get
        {
            if (status == LocationServiceStatus.Initializing && scenario.InitSeconds >= 0 && Time.UnscaledTime - startedAt >= scenario.InitSeconds)
                status = scenario.Outcome == SimLocationOutcome.Running ? LocationServiceStatus.Running : LocationServiceStatus.Failed;
            return status;
        }
    }

    public LocationInfo LastData => Status == LocationServiceStatus.Running ? new LocationInfo(scenario.Longitude, scenario.Latitude) : default;

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        Starts++;
        LastStart = (desiredAccuracyInMeters, updateDistanceInMeters);
        if (status is LocationServiceStatus.Running or LocationServiceStatus.Initializing)
            return;
        status = LocationServiceStatus.Initializing;
        startedAt = Time.UnscaledTime;
    }

    public void Stop()
    {
        Stops++;
        status = LocationServiceStatus.Stopped;
    }
}
