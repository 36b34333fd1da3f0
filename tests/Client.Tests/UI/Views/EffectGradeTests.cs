/*
 * Checks how the UI effect tier is chosen from a device score or a stored override, and how that
 * tier hides effect objects by the suffix of their names. Device sets up an engine with a known
 * score, after which a test calls Init or goes straight to Apply. Tree and Shown supply a small
 * hierarchy and a readable list of what is still switched on in it.
 */
using Client.Common;
using Client.Tests.Collect.Risk;
using Client.Tests.Shell;
using Client.UI.Views;
using Engine;
using Pym;

namespace Client.Tests.UI.Ext;

public sealed class EffectGradeTests
{
    /// <summary>An engine whose device scores <paramref name="score"/> (60 and below low, 85 and below medium, else high).</summary>
    private static TestEngine Device(int score)
    {
        var engine = new TestEngine();
        PymDeviceTier.SetFacts(new FakeDeviceFacts { DeviceModel = "Graded-1" });
        PymDeviceTier.RegisterSpecialDevice("Graded-1", score);
        return engine;
    }

    /// <summary>
    /// A null leaves the key unset. Stored 0 and 3 give High and 1 gives Low, whatever the score
    /// says. For 7 and -1 the expected tier is the one the score gives by itself: 40 is Low and 70
    /// is Mid.
    /// </summary>
    [Theory]
    [InlineData(null, 70, EffectTier.Mid)]
    [InlineData(null, 40, EffectTier.Low)]
    [InlineData(null, 95, EffectTier.High)]
    [InlineData(0, 40, EffectTier.High)]
    [InlineData(1, 95, EffectTier.Low)]
    [InlineData(3, 40, EffectTier.High)]
    [InlineData(7, 40, EffectTier.Low)]
    [InlineData(-1, 70, EffectTier.Mid)]
    public void TheStoredOverrideReplacesTheDeviceTierAndTheTierIsSettledOnce(int? stored, int score, EffectTier expected)
    {
        using var engine = Device(score);
        if (stored is { } value) PrefsStore.SetInt(UIEffectGradeMgr.OverrideKey, value);
        UIEffectGradeMgr.Init();
        // A changed preference followed by a second Init must have no effect: in the row (0, 40)
        // the tier stays High although 1 is now stored. The single log line shows the tier was
        // settled once.
        PrefsStore.SetInt(UIEffectGradeMgr.OverrideKey, 1);
        UIEffectGradeMgr.Init();
        Assert.Equal(expected, UIEffectGradeMgr.Tier);
        Assert.Equal(score, UIEffectGradeMgr.GetScore());
        Assert.Single(engine.Plain(m => m.StartsWith("UI effect tier", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Mixes the cases Apply must tell apart: an upper-case suffix, a match nested in a match, a
    /// match that is already off, a plain name, and a name with fx at the wrong end.
    /// </summary>
    private static GameObject Tree()
    {
        var root = new GameObject("Panel");
        var glow = Child(root, "Glow_FXHIGH");
        Child(glow, "Inner_fx");
        var sparkle = Child(root, "sparkle_fx");
        sparkle.SetActive(false);
        Child(root, "Label");
        Child(root, "fx_not_at_the_end");
        return root;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Lists objects by their own active flag, not by visibility, so Inner_fx still appears when
    /// its parent is hidden.
    /// </summary>
    private static string Shown(GameObject root) =>
        string.Join(",", root.GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.Name));

    /// <summary>
    /// Glow_FXHIGH needs High, so it goes at 40 and 70 and stays at 95. The sparkle is missing even
    /// at 95, because it started inactive and Apply doesn't switch it on.
    /// </summary>
    [Theory]
    [InlineData(40, "Panel,Inner_fx,Label,fx_not_at_the_end")]
    [InlineData(70, "Panel,Inner_fx,Label,fx_not_at_the_end")]
    [InlineData(95, "Panel,Glow_FXHIGH,Inner_fx,Label,fx_not_at_the_end")]
    public void ApplyHidesWhatTheTierDoesNotShowAndNeverShowsAnything(int score, string shown)
    {
        using var engine = Device(score);
        var root = Tree();
        UIEffectGradeMgr.Apply(root);
        Assert.Equal(shown, Shown(root));
        UIEffectGradeMgr.Apply(root);
        Assert.Equal(shown, Shown(root));
    }

    [Fact]
    public void AMatchingChildUnderAHiddenMatchingParentIsNotVisited()
    {
        using var engine = Device(40);
        var root = Tree();
        UIEffectGradeMgr.Apply(root);
        var inner = root.Transform.Find("Glow_FXHIGH")!.Find("Inner_fx")!.GameObject;
        Assert.True(inner.ActiveSelf);
        Assert.False(root.Transform.Find("Glow_FXHIGH")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void SuffixesMatchAtTheEndIgnoringCase()
    {
        Assert.True(EffectSuffixRules.TryMatch("ring_FX", out var rule) && rule.minTier == EffectTier.Mid);
        Assert.True(EffectSuffixRules.TryMatch("ring_fxHigh", out rule) && rule.minTier == EffectTier.High);
        Assert.False(EffectSuffixRules.HasRule("fx_ring"));
        Assert.False(EffectSuffixRules.HasRule(null));
    }

    /// <summary>
    /// Values are clamped to 0 to 3, so 5 is stored as 3 and -2 as 0. The default of -9 differs
    /// from the expected values, so a missing key would fail the test.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(-2, 0)]
    [InlineData(2, 2)]
    public void TheEditorOverrideIsStoredClampedAndIgnoredOutsideTheEditor(int given, int stored)
    {
        using var engine = Device(40);
        UIEffectGradeMgr.Init();
        UIEffectGradeMgr.SetEditorTierOverride(given);
        Assert.Equal(stored, PlayerPrefs.GetInt(UIEffectGradeMgr.EditorOverrideKey, -9));
        Assert.Equal(EffectTier.Low, UIEffectGradeMgr.Tier);
        // Init logs one line, so the second comes from the override call, even though the tier
        // remains Low.
        Assert.Equal(2, engine.Plain(m => m.StartsWith("UI effect tier", StringComparison.Ordinal)).Count);
    }
}
