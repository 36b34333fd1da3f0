using Client.Common;
using Engine;
using Pym;
using Scripting.Binding;

namespace Client.UI.Views;

public enum EffectTier
{
    Low = 1,
    Mid = 2,
    High = 3,
}

/// <summary>
/// How much visual decoration the UI may show on this device: the device performance tier, or a stored override
/// (0 meaning the highest tier). Decorative objects whose names end with a marked suffix are hidden on devices below
/// the suffix's tier. Its state is kept per engine.
/// </summary>
[ScriptClass]
public static class UIEffectGradeMgr
{
    /// <summary>The preference key of the tier override.</summary>
    public const string OverrideKey = HostTextTable.EffectOverrideKey;

    /// <summary>The engine preference of the editor's override.</summary>
    public const string EditorOverrideKey = HostTextTable.EditorEffectOverrideKey;

    private sealed class State
    {
        public bool sInitialized;
        public EffectTier sTier = EffectTier.Mid;
        public int sScore;
    }

    private static readonly ContextLocal<State> state = new(() => new State());

    private static State S => state.Value;

    /// <summary>The effect tier; settled on first use.</summary>
    [ScriptMember]
    public static EffectTier Tier => GetTier();

    [ScriptMember]
    public static EffectTier GetTier()
    {
        Init();
        return S.sTier;
    }

    [ScriptMember]
    public static int GetTierInt() => (int)GetTier();

    [ScriptMember]
    public static int GetScore()
    {
        Init();
        return S.sScore;
    }

    public static EffectTier MapDeviceTier(PymDeviceTier.Tier tier) => tier switch
    {
        PymDeviceTier.Tier.Low => EffectTier.Low,
        PymDeviceTier.Tier.High => EffectTier.High,
        _ => EffectTier.Mid,
    };

    [ScriptMember]
    public static bool MeetsTier(EffectTier min) => GetTier() >= min;

    public static bool MeetsTier(int min) => (int)GetTier() >= min;

    /// <summary>Settles the tier from the device and the stored override; does nothing once it is settled.</summary>
    [ScriptMember]
    public static void Init()
    {
        var s = S;
        if (s.sInitialized) return;
        PymDeviceTier.Init();
        s.sScore = PymDeviceTier.CurrentScore;
        s.sTier = MapDeviceTier(PymDeviceTier.CurrentTier);
        if (PrefsStore.HasKey(OverrideKey) && PrefsStore.GetInt(OverrideKey, 0) is var stored and >= 0 and <= 3)
            s.sTier = stored == 0 ? EffectTier.High : (EffectTier)stored;
        if (Application.IsEditor && PlayerPrefs.GetInt(EditorOverrideKey, 0) is var editor and >= 1 and <= 3)
            s.sTier = (EffectTier)editor;
        s.sInitialized = true;
        Debug.Log($"UI effect tier: {s.sTier} (device score {s.sScore}).");
    }

    [ScriptMember]
    public static void RefreshTier()
    {
        S.sInitialized = false;
        Init();
    }

    /// <summary>Stores the editor's override (clamped to 0 to 3) and settles the tier again.</summary>
    [ScriptMember]
    public static void SetEditorTierOverride(int tier)
    {
        PlayerPrefs.SetInt(EditorOverrideKey, Math.Clamp(tier, 0, 3));
        PlayerPrefs.Save();
        RefreshTier();
    }

    /// <summary>Hides the objects under the root whose suffix asks for a higher tier; it never shows anything again.</summary>
    [ScriptMember]
    public static void Apply(GameObject? root)
    {
        if (root is null || !root) return;
        if (GetTier() == EffectTier.High) return;
        Visit(root.Transform);
    }

    /// <summary>Depth first; below an object this pass hid nothing is visited again.</summary>
    private static void Visit(Transform t)
    {
        if (EffectSuffixRules.TryMatch(t.GameObject.Name, out var rule) && !MeetsTier(rule.minTier))
        {
            t.GameObject.SetActive(false);
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
    }
}

/// <summary>The name suffixes that mark decoration and the lowest tier that shows it.</summary>
public static class EffectSuffixRules
{
    public readonly record struct Rule(string suffix, EffectTier minTier);

    private static readonly Rule[] rules =
    [
        new(HostTextTable.HighEffectSuffix, EffectTier.High),
        new(HostTextTable.MidEffectSuffix, EffectTier.Mid),
    ];

    public static IReadOnlyList<Rule> Rules => rules;

    /// <summary>A suffix for objects that every tier keeps; no rule uses it.</summary>
    public static string KeepSuffix => HostTextTable.KeepEffectText;

    /// <summary>The first rule whose suffix ends the name, ignoring case.</summary>
    public static bool TryMatch(string? name, out Rule rule)
    {
        foreach (var r in rules)
        {
            if (name is not null && name.EndsWith(r.suffix, StringComparison.OrdinalIgnoreCase))
            {
                rule = r;
                return true;
            }
        }
        rule = default;
        return false;
    }

    public static bool HasRule(string? name) => TryMatch(name, out _);
}

/// <summary>How an object's decoration should give way on weaker devices; data only, read from scenes and templates.</summary>
public sealed class UIEffectGrade : Behaviour
{
    public enum Category
    {
        Decorative = 0,
        SemiFunctional = 1,
        Functional = 2,
    }

    public enum Fallback
    {
        Hide = 0,
        Disable = 1,
        StaticFrame = 2,
        Reduce = 3,
        Keep = 4,
    }

    public EffectTier minTier = EffectTier.Mid;
    public bool affectChildren = true;
    public Category category = Category.Decorative;
    public Fallback fallback = Fallback.Hide;
    public float reduceRatio = 0.5f;
    public GameObject? staticFallback;
}
