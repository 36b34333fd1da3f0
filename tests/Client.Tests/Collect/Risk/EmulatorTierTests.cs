using Pym;
using T = Pym.PymTexts.Risk;

namespace Client.Tests.Collect.Risk;

public sealed class EmulatorTierTests
{
    [Theory]
    [InlineData(2, "PROPS", PymEmulatorTier.Real)]
    [InlineData(5, "PROPS", PymEmulatorTier.Suspect)]
    [InlineData(3, "", PymEmulatorTier.Suspect)]
    [InlineData(6, "HOST_DEVICE", PymEmulatorTier.Suspect)]
    [InlineData(6, "GL=llvmpipe (LLVM 15.0.6, 256 bits)|", PymEmulatorTier.Emulator)]
    [InlineData(6, "GL=NVIDIA GeForce RTX 3060", PymEmulatorTier.Emulator)]
    [InlineData(9, "NONE", PymEmulatorTier.Suspect)]
    [InlineData(40, null, PymEmulatorTier.Suspect)]
    public void ComputeWeighsScoreAndStrongEvidence(int score, string? evidence, int tier) => Assert.Equal(tier, PymEmulatorTier.Compute(score, evidence));

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("NONE", false)]
    [InlineData("HYPERVISOR", true)]
    [InlineData("HOST_GPU;HOST_DEVICE;HOST_CPU", false)]
    [InlineData("PGPU", true)]
    [InlineData("PGPU;GL=ANGLE (Google, Vulkan 1.3.0 (Adreno 640))|", false)]
    [InlineData("PGPU;GL=ANGLE (SwiftShader Device)|", true)]
    [InlineData("PGPU;GL=ANGLE (Adreno);PCPU", true)]
    [InlineData("HOST_GPU;GL=", false)]
    [InlineData("HOST_GPU;GL=  |", false)]
    [InlineData("HOST_GPU;GL=virgl", true)]
    [InlineData("GL=Mesa Intel(R) UHD 620;HOST_DEVICE", true)]
    [InlineData("MOTION_RISK5 (points 5)", false)]
    public void StrongEvidenceVerdicts(string? evidence, bool strong) => Assert.Equal(strong, PymEmulatorTier.HasStrongEvidence(evidence));

    [Theory]
    [InlineData("GL=llvmpipe", "llvmpipe")]
    [InlineData("A;GL= Mali-G78 |B;C", "mali-g78")]
    [InlineData("A;GL=Adreno 640;PROPS", "adreno 640")]
    [InlineData("GL=", "")]
    [InlineData("PROPS", null)]
    public void TheRendererRunsToTheDelimiterTheSeparatorOrTheEnd(string evidence, string? renderer) => Assert.Equal(renderer, PymEmulatorTier.GlRenderer(evidence));

    [Theory]
    [InlineData("", false, false)]
    [InlineData("angle (google, vulkan 1.3.0 (swiftshader device))", true, false)]
    [InlineData("angle (nvidia geforce)", true, false)]
    [InlineData("angle (unknown)", false, true)]
    [InlineData("llvmpipe (llvm 15.0.6, 256 bits)", false, true)]
    [InlineData("mesa intel(r) uhd graphics 620", false, false)]
    public void RendererJudgements(string rendererLower, bool benignAngle, bool suspicious)
    {
        Assert.Equal(benignAngle, PymEmulatorTier.IsBenignAngleRenderer(rendererLower));
        Assert.Equal(suspicious, PymEmulatorTier.IsSuspiciousGpuRenderer(rendererLower));
    }

    [Fact]
    public void LabelsAndHelpers()
    {
        Assert.Equal(T.TierLabelReal, PymEmulatorTier.TierLabel(0));
        Assert.Equal(T.TierLabelSuspect, PymEmulatorTier.TierLabel(1));
        Assert.Equal(T.TierLabelEmulator, PymEmulatorTier.TierLabel(2));
        Assert.Equal(T.TierLabelReal, PymEmulatorTier.TierLabel(7));
        Assert.True(PymEmulatorTier.IsHighConfidenceEmulator(2));
        Assert.False(PymEmulatorTier.IsHighConfidenceEmulator(1));
        Assert.False(PymEmulatorTier.ContainsAny("abc", null));
        Assert.False(PymEmulatorTier.ContainsAny("abc", ["", "x"]));
        Assert.True(PymEmulatorTier.ContainsAny("abc", ["", "b"]));
        Assert.False(PymCollecterMgr.ContainsAny("", ["a"]));
        Assert.True(PymEmulatorTier.EvidenceEngineGpuFromBenignAngle("GL=ANGLE (Metal)"));
        Assert.False(PymEmulatorTier.EvidenceEngineGpuFromBenignAngle("GL=llvmpipe"));
    }

    [Fact]
    public void NoTagOfTheVocabularyOccursInAnother()
    {
        string[] tags =
        [
            T.NoneMarker, T.PlatformGpuTag, T.GlRendererTag, T.DevicePropertyTag, T.ProcessorTag, T.HostGpuTag, T.HostDeviceTag,
            T.HostProcessorTag, T.BehaviourTag, T.BehaviourDiscountMarker, .. T.StrongMarkers,
        ];
        var distinct = tags.Distinct().ToArray();
        Assert.Equal(3, T.GlRendererTag.Length);
        Assert.Equal(17, T.StrongMarkers.Length);
        foreach (var a in distinct)
            foreach (var b in distinct)
                Assert.True(a == b || !b.Contains(a, StringComparison.Ordinal), $"{a} occurs in {b}");
    }
}
