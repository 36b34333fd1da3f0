using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Client.Platform;

/// <summary>
/// The answers of the simulated phone: what the device reports, how the user answers permission requests,
/// how the location service behaves and which platform calls fail. Read from a JSON file in the data folder;
/// every member is optional.
/// </summary>
public sealed class SimScenario
{
    /// <summary>The file's name in the persistent data folder.</summary>
    public const string FileName = "sim-platform.json";

    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public bool NotifyEnabled { get; set; } = true;

    public bool Rooted { get; set; }

    public bool GpsEnabled { get; set; } = true;

    /// <summary>How the user answers a request for a permission, by permission name; unlisted ones are granted.</summary>
    public Dictionary<string, PermissionAnswer> Permissions { get; set; } = [];

    /// <summary>Permissions the user granted before the app ever asked.</summary>
    public List<string> Granted { get; set; } = [];

    public SimLocation Location { get; set; } = new();

    public SimMicrophoneSettings Microphone { get; set; } = new();

    /// <summary>Whether the device has a vibration motor.</summary>
    public bool VibrationSupported { get; set; } = true;

    /// <summary>The device's identifiers as the platform reports them; all missing unless set.</summary>
    public SimDeviceIdentity Device { get; set; } = new();

    /// <summary>Platform calls that fail: a class name fails every call on it, "class.method" that method only.</summary>
    public List<string> FailingCalls { get; set; } = [];

    /// <summary>The platform SDK: whether it hands out its SDK object and what its start-up answers.</summary>
    public SimSdk Sdk { get; set; } = new();

    /// <summary>The score-page query's answer; the positive answer lets the score page be shown.</summary>
    public string ScorePageAnswer { get; set; } = Client.Native.AndroidSdkPlatformBridge.ScorePagePositiveAnswer;

    /// <summary>Package identifiers of the apps installed on the device.</summary>
    public List<string> InstalledPackages { get; set; } = [];

    /// <summary>The platform's API level.</summary>
    public int ApiLevel { get; set; } = 34;

    /// <summary>The image file the gallery picker returns; relative paths lie in the content folder.</summary>
    public string PickedImage { get; set; } = "platform/picked.png";

    /// <summary>The photo file the camera returns; relative paths lie in the content folder.</summary>
    public string CameraImage { get; set; } = "platform/picked.png";

    /// <summary>The user that sign in with Apple reports.</summary>
    public SimAppleUser AppleUser { get; set; } = new();

    /// <summary>The error codes of the in-app review's request and launch (0: none).</summary>
    public SimReview Review { get; set; } = new();

    /// <summary>Whether the player class hands out its current activity (from the first frame on).</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>The advertising mediation SDK.</summary>
    public SimAdScenario Ads { get; set; } = new();

    /// <summary>The store behind the engine's in-app purchasing service.</summary>
    public Engine.Purchasing.SimStoreSettings Store { get; set; } = new();

    /// <summary>Where the scenario file is: the persistent data folder of the running app.</summary>
    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// The scenario of the file, or the defaults when there is none. A file that cannot be read gives the
    /// defaults and one error naming the file and the reason.
    /// </summary>
    public static SimScenario Load(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path))
            return new SimScenario();
        try
        {
            var scenario = Parse(File.ReadAllText(path));
            var repaired = new List<string>();
            RepairNulls(scenario, "", repaired, 0);
            if (repaired.Count > 0)
                Debug.LogError($"The simulated platform's scenario {path} has members that cannot be read, their defaults are used: {string.Join(", ", repaired)}");
            return scenario;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError($"The simulated platform's scenario {path} is not used: {e.Message}");
            return new SimScenario();
        }
    }

    // The scenario's members nest only a few levels; this bounds the walk should a type ever refer to itself.
    private const int MaxRepairDepth = 8;

    // The reflection context caches what it reads and is not safe to share between threads: one per thread.
    private static readonly ThreadLocal<NullabilityInfoContext> nullability = new(() => new());

    /// <summary>
    /// Puts the default back in every member the file set to null although it may not be null, and drops null
    /// entries from lists and maps whose entries may not be null; names each mended member in the list.
    /// </summary>
    private static void RepairNulls(object target, string prefix, List<string> repaired, int depth)
    {
        if (depth > MaxRepairDepth) return;
        object? defaults = null;
        foreach (var property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanRead || !property.CanWrite || property.PropertyType.IsValueType || property.GetIndexParameters().Length > 0)
                continue;
            var info = nullability.Value!.Create(property);
            string name = prefix + JsonNamingPolicy.CamelCase.ConvertName(property.Name);
            object? value = property.GetValue(target);
            if (value is null)
            {
                if (info.WriteState == NullabilityState.Nullable) continue;
                defaults ??= Activator.CreateInstance(target.GetType());
                property.SetValue(target, property.GetValue(defaults));
                repaired.Add(name);
                continue;
            }
            if (value is string) continue;
            bool entriesNonNull = info.GenericTypeArguments.Length > 0 && info.GenericTypeArguments[^1].ReadState == NullabilityState.NotNull;
            switch (value)
            {
                case IList list:
                    for (int i = list.Count - 1; i >= 0; i--)
                    {
                        if (list[i] is null && entriesNonNull) { list.RemoveAt(i); repaired.Add($"{name}[{i}]"); }
                        else if (list[i] is { } item && IsScenarioType(item.GetType())) RepairNulls(item, $"{name}[{i}].", repaired, depth + 1);
                    }
                    break;
                case IDictionary map:
                    foreach (object key in map.Keys.Cast<object>().ToList())
                    {
                        if (map[key] is null && entriesNonNull) { map.Remove(key); repaired.Add($"{name}.{key}"); }
                        else if (map[key] is { } item && IsScenarioType(item.GetType())) RepairNulls(item, $"{name}.{key}.", repaired, depth + 1);
                    }
                    break;
                default:
                    if (IsScenarioType(value.GetType())) RepairNulls(value, name + ".", repaired, depth + 1);
                    break;
            }
        }
    }

    private static bool IsScenarioType(Type type) =>
        type.IsClass && type.Namespace is "Client.Platform" or "Engine.Purchasing";

    /// <summary>Reads a scenario from its JSON text; throws <see cref="JsonException"/> on text that is not one.</summary>
    public static SimScenario Parse(string json)
        => JsonSerializer.Deserialize<SimScenario>(json, options) ?? throw new JsonException("the scenario is null.");
}

/// <summary>The identifiers of the simulated phone; a member left null is one the platform does not report.</summary>
public sealed class SimDeviceIdentity
{
    /// <summary>The secure Android ID of the settings.</summary>
    public string? AndroidId { get; set; }

    /// <summary>The build information's serial number.</summary>
    public string? Serial { get; set; }

    /// <summary>Other text fields of the build information, by field name (MODEL, BRAND, …).</summary>
    public Dictionary<string, string?> Build { get; set; } = [];

    /// <summary>The OS release of the build version.</summary>
    public string? Release { get; set; }

    /// <summary>The default locale's country.</summary>
    public string? Country { get; set; }
}

/// <summary>The simulated location service.</summary>
public sealed class SimLocation
{
    /// <summary>Whether the user switched location on.</summary>
    public bool EnabledByUser { get; set; } = true;

    /// <summary>Seconds the service initialises after a start before it reaches its outcome; below 0 it never does.</summary>
    public float InitSeconds { get; set; } = 1f;

    /// <summary>What the service becomes after initialising: running or failed.</summary>
    public SimLocationOutcome Outcome { get; set; } = SimLocationOutcome.Running;

    public float Longitude { get; set; }

    public float Latitude { get; set; }
}

/// <summary>The simulated platform SDK.</summary>
public sealed class SimSdk
{
    /// <summary>Whether the SDK class hands out its SDK object.</summary>
    public bool HasObject { get; set; } = true;

    /// <summary>What the SDK's start-up returns.</summary>
    public int InitResult { get; set; }
}

/// <summary>The user information of a simulated sign in with Apple; the token is marked as simulated.</summary>
public sealed class SimAppleUser
{
    public string UserId { get; set; } = "sim-apple-user";

    public string Email { get; set; } = "";

    public string DisplayName { get; set; } = "";

    public string IdToken { get; set; } = "simulated-apple-token";

    public string Error { get; set; } = "";

    public int UserDetectionStatus { get; set; } = 1;
}

/// <summary>The simulated in-app review.</summary>
public sealed class SimReview
{
    public int RequestErrorCode { get; set; }

    public int LaunchErrorCode { get; set; }
}

public enum SimLocationOutcome
{
    Running,
    Failed,
}
