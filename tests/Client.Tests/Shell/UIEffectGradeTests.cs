/*
 * Checks that the first UIEffectGradeMgr.Init settles the effect tier from the stored override,
 * with Mid when the key is missing or holds -1 or 7.
 */
using Client.Shell;
using Client.UI.Ext;

namespace Client.Tests.Shell;

public sealed class UIEffectGradeTests
{
    [Theory]
    [InlineData(null, EffectTier.Mid)]
    [InlineData(0, EffectTier.High)]
    [InlineData(1, EffectTier.Low)]
    [InlineData(3, EffectTier.High)]
    [InlineData(7, EffectTier.Mid)]
    [InlineData(-1, EffectTier.Mid)]
    public void TheStoredOverrideSettlesTheTierOnce(int? stored, EffectTier expected)
    {
        using var engine = new TestEngine();
        if (stored is { } value)
            PrefsStore.SetInt(UIEffectGradeMgr.OverrideKey, value);

        UIEffectGradeMgr.Init();
        // A stored 1 would mean Low, so a second Init that read it again would change the tier.
        PrefsStore.SetInt(UIEffectGradeMgr.OverrideKey, 1);
        UIEffectGradeMgr.Init();

        Assert.Equal(expected, UIEffectGradeMgr.Tier);
    }
}
