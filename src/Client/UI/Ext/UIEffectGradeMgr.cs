using Client.Shell;
using Engine;

namespace Client.UI.Ext;

public enum EffectTier
{
    Low = 1,
    Mid = 2,
    High = 3,
}

/// <summary>
/// How much visual decoration the UI may show on this device. The tier is settled once, before any
/// script runs; a stored override (0 meaning the highest tier) replaces the device's tier.
/// </summary>
public static class UIEffectGradeMgr
{
    /// <summary>The preference key of the tier override.</summary>
    public const string OverrideKey = "ui_effect_tier";

    // Until the device tier of the data-collection SDK is available, devices count as mid-range.
    private const EffectTier DeviceTier = EffectTier.Mid;

    private static readonly ContextLocal<EffectTier?> tier = new();

    /// <summary>The device's effect tier; settled on first use.</summary>
    public static EffectTier Tier
    {
        get
        {
            Init();
            return tier.Value!.Value;
        }
    }

    /// <summary>Settles the tier; does nothing once it is settled.</summary>
    public static void Init()
    {
        if (tier.Value is not null)
            return;
        var settled = DeviceTier;
        if (PrefsStore.HasKey(OverrideKey) && PrefsStore.GetInt(OverrideKey, 0) is var stored and >= 0 and <= 3)
            settled = stored == 0 ? EffectTier.High : (EffectTier)stored;
        tier.Value = settled;
        Debug.Log($"UI effect tier: {settled}.");
    }
}
