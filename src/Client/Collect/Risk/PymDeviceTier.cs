using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using T = Pym.PymTexts.Risk;

namespace Pym;

/// <summary>The engine's facts about the device that the performance tier is computed from.</summary>
public interface IPymDeviceFacts
{
    RuntimePlatform Platform { get; }

    int ProcessorCount { get; }

    /// <summary>MHz.</summary>
    int ProcessorFrequency { get; }

    string? ProcessorType { get; }

    /// <summary>MB.</summary>
    int SystemMemorySize { get; }

    /// <summary>MB; 0 when unknown.</summary>
    int GraphicsMemorySize { get; }

    string? GraphicsDeviceName { get; }

    bool SupportsComputeShaders { get; }

    bool SupportsInstancing { get; }

    string? DeviceModel { get; }
}

/// <summary>
/// Classifies the device once per <see cref="Init"/> into a performance tier from a 0–100 score of its processor,
/// memory and graphics chip. The UI effect quality and the collector read it. Its state lives as long as the engine.
/// </summary>
public static class PymDeviceTier
{
    public enum Tier
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    private static readonly ContextLocal<TierState> states = new(() => new TierState());

    private static readonly Lazy<TierData> data = new(TierData.Load);

    private sealed class TierState
    {
        public Tier mCurrentTier = Tier.Medium;
        public int mCurrentScore;
        public readonly Dictionary<string, int> mSpecialDevices = new(StringComparer.Ordinal);
        public int mLowThreshold = 60;
        public int mMediumThreshold = 85;
        public IPymDeviceFacts facts = new EngineDeviceFacts();
    }

    private static TierState S => states.Value;

    public static Tier CurrentTier => S.mCurrentTier;

    public static int CurrentScore => S.mCurrentScore;

    public static string TierLabel => S.mCurrentTier switch
    {
        Tier.High => data.Value.Labels.High,
        Tier.Medium => data.Value.Labels.Medium,
        _ => data.Value.Labels.Low,
    };

    /// <summary>Replaces where the device facts come from (tests, other platforms).</summary>
    internal static void SetFacts(IPymDeviceFacts facts) => S.facts = facts ?? throw new ArgumentNullException(nameof(facts));

    private static IPymDeviceFacts Facts => S.facts;

    /// <summary>Computes the score and the tier; a registered device model keeps its registered score.</summary>
    public static void Init()
    {
        var s = S;
        string model = Facts.DeviceModel ?? "";
        if (s.mSpecialDevices.TryGetValue(model, out int special))
        {
            UpdateTierByScore(special);
            Debug.Log(T.TierSpecial + model + T.TierScore + Number(special) + T.TierIs + s.mCurrentTier);
            return;
        }
        if (CheckHardwareLimitations())
        {
            UpdateTierByScore(s.mLowThreshold);
            Debug.Log(T.TierLimited + s.mCurrentTier);
            return;
        }
        UpdateTierByScore((int)MathF.Truncate(CalculateDeviceScore()));
        Debug.Log(T.TierComputed + Number(s.mCurrentScore) + T.TierIs + s.mCurrentTier);
    }

    public static void SetThresholds(int low, int medium)
    {
        var s = S;
        s.mLowThreshold = low;
        s.mMediumThreshold = medium;
        Debug.Log(T.TierThresholds + Number(low) + T.TierThresholdsMedium + Number(medium));
        if (s.mCurrentScore >= 1)
        {
            UpdateTierByScore(s.mCurrentScore);
            Debug.Log(T.TierReevaluated + s.mCurrentTier);
        }
    }

    public static void UpdateTierByScore(int score)
    {
        var s = S;
        s.mCurrentScore = score;
        s.mCurrentTier = score <= s.mLowThreshold ? Tier.Low : score <= s.mMediumThreshold ? Tier.Medium : Tier.High;
    }

    /// <summary>Gives a device model a fixed score; the running device's model takes it at once.</summary>
    public static void RegisterSpecialDevice(string? deviceModel, int score)
    {
        if (string.IsNullOrEmpty(deviceModel)) return;
        S.mSpecialDevices[deviceModel] = score;
        if (string.Equals(deviceModel, Facts.DeviceModel, StringComparison.Ordinal)) UpdateTierByScore(score);
    }

    public static bool MeetsTier(Tier requiredTier) => S.mCurrentTier >= requiredTier;

    /// <summary>Fewer than 3 processors, at most 2048 MB of memory or at most 1024 MB of graphics memory.</summary>
    public static bool CheckHardwareLimitations()
    {
        var f = Facts;
        return f.ProcessorCount < 3 || f.SystemMemorySize < 2049 || f.GraphicsMemorySize < 1025;
    }

    public static float CalculateDeviceScore()
    {
        float score = Facts.Platform switch
        {
            RuntimePlatform.Android => GetAndroidCPUScore() + GetAndroidMemoryScore() + GetAndroidGPUScore(),
            RuntimePlatform.IPhone => GetIOSCPUScore() + GetIOSMemoryScore() + GetIOSGPUScore(),
            _ => GetDefaultCPUScore() + GetDefaultMemoryScore() + GetDefaultGPUScore(),
        };
        return Clamp(score, 0f, 100f);
    }

    public static float GetAndroidCPUScore()
    {
        var f = Facts;
        return Clamp(f.ProcessorCount * 0.125f * 15f, 0f, 15f) + Clamp(f.ProcessorFrequency / 2000f * 15f, 0f, 15f) + GetCPUBonusScore(f.ProcessorType);
    }

    public static float GetAndroidMemoryScore() => Clamp(Facts.SystemMemorySize / 8192f * 20f, 0f, 20f);

    public static float GetAndroidGPUScore()
    {
        var f = Facts;
        return (f.SupportsComputeShaders ? 15f : 0f) + Clamp(f.GraphicsMemorySize / 4096f * 20f, 0f, 20f)
            + (f.SupportsInstancing ? 15f : 0f) + GetGPUBonusScore(f.GraphicsDeviceName);
    }

    public static float GetIOSCPUScore() => 60f + Clamp(Facts.ProcessorCount / 6f * 10f, 0f, 10f);

    public static float GetIOSMemoryScore() => Clamp(Facts.SystemMemorySize / 4096f * 20f, 0f, 20f);

    public static float GetIOSGPUScore() => Facts.GraphicsMemorySize > 2048 ? 60f : 50f;

    public static float GetDefaultCPUScore()
    {
        var f = Facts;
        return Clamp(f.ProcessorCount / 16f * 20f, 0f, 20f) + Clamp(f.ProcessorFrequency / 3500f * 20f, 0f, 20f);
    }

    public static float GetDefaultMemoryScore() => Clamp(Facts.SystemMemorySize / 16384f * 20f, 0f, 20f);

    public static float GetDefaultGPUScore()
    {
        var f = Facts;
        return (f.SupportsComputeShaders ? 20f : 0f) + Clamp(f.GraphicsMemorySize / 8192f * 30f, 0f, 30f);
    }

    /// <summary>The processor family's bonus: the first family by its model number, the other two a fixed 5.</summary>
    public static float GetCPUBonusScore(string? cpuName)
    {
        if (string.IsNullOrEmpty(cpuName)) return 0f;
        var families = data.Value.ProcessorFamilies;
        if (cpuName.Contains(families[0].Keyword, StringComparison.Ordinal))
            return ModelNumber(families[0], cpuName) is int n ? Clamp(n / 800f * 8f, 0f, 8f) : 0f;
        if (cpuName.Contains(families[1].Keyword, StringComparison.Ordinal) || cpuName.Contains(families[2].Keyword, StringComparison.Ordinal))
            return 5f;
        return 0f;
    }

    /// <summary>The graphics family's bonus: the first two families by their model numbers, the third a fixed 8.</summary>
    public static float GetGPUBonusScore(string? gpuName)
    {
        if (string.IsNullOrEmpty(gpuName)) return 0f;
        var families = data.Value.GraphicsFamilies;
        if (gpuName.Contains(families[0].Keyword, StringComparison.Ordinal))
            return ModelNumber(families[0], gpuName) is int n ? Clamp(n / 7f, 0f, 15f) : 0f;
        if (gpuName.Contains(families[1].Keyword, StringComparison.Ordinal))
            return ModelNumber(families[1], gpuName) is int m ? Clamp(m / 70f, 0f, 15f) : 0f;
        if (gpuName.Contains(families[2].Keyword, StringComparison.Ordinal)) return 8f;
        return 0f;
    }

    /// <summary>
    /// The longest processor or graphics name matched against a family's expression; device names are far shorter,
    /// and a longer one (the platform reports what the device says) is cut here before the expression sees it.
    /// </summary>
    public const int MaxDeviceNameLength = 256;

    private static int? ModelNumber(Family family, string name)
    {
        if (name.Length > MaxDeviceNameLength) name = name[..MaxDeviceNameLength];
        Match match;
        try
        {
            match = family.Pattern.Match(name);
        }
        catch (RegexMatchTimeoutException)
        {
            return null; // an expression that takes too long finds no model number
        }
        return match.Success && int.TryParse(match.Groups[1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    private static float Clamp(float x, float lo, float hi) => x < lo ? lo : x > hi ? hi : x;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed record Family(string Keyword, Regex Pattern);

    private sealed record Labels(string Low, string Medium, string High);

    /// <summary>The family keywords, their model-number expressions and the tier labels, from the SDK's data file.</summary>
    private sealed record TierData(Family[] ProcessorFamilies, Family[] GraphicsFamilies, Labels Labels)
    {
        private const string ResourceName = "Pym.PymDeviceTier.json";

        public static TierData Load()
        {
            using var stream = typeof(PymDeviceTier).Assembly.GetManifestResourceStream(ResourceName)
                ?? throw new InvalidOperationException("The device tier's data file is missing: " + ResourceName);
            using var document = JsonDocument.Parse(stream);
            var root = document.RootElement;
            var labels = root.GetProperty("labels");
            return new TierData(
                Families(root.GetProperty("processorFamilies")),
                Families(root.GetProperty("graphicsFamilies")),
                new Labels(labels.GetProperty("low").GetString()!, labels.GetProperty("medium").GetString()!, labels.GetProperty("high").GetString()!));
        }

        private static Family[] Families(JsonElement list)
        {
            var families = list.EnumerateArray()
                .Select(e => new Family(e.GetProperty("keyword").GetString()!,
                    new Regex(e.GetProperty("expression").GetString()!, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100))))
                .ToArray();
            if (families.Length != 3) throw new InvalidOperationException("The device tier's data file must name three families of each kind.");
            return families;
        }
    }

    /// <summary>The facts as the engine reports them.</summary>
    private sealed class EngineDeviceFacts : IPymDeviceFacts
    {
        public RuntimePlatform Platform => Application.Platform;
        public int ProcessorCount => SystemInfo.ProcessorCount;
        public int ProcessorFrequency => SystemInfo.ProcessorFrequency;
        public string? ProcessorType => SystemInfo.ProcessorType;
        public int SystemMemorySize => SystemInfo.SystemMemorySize;
        public int GraphicsMemorySize => SystemInfo.GraphicsMemorySize;
        public string? GraphicsDeviceName => SystemInfo.GraphicsDeviceName;
        public bool SupportsComputeShaders => SystemInfo.SupportsComputeShaders;
        public bool SupportsInstancing => SystemInfo.SupportsInstancing;
        public string? DeviceModel => SystemInfo.DeviceModel;
    }
}
