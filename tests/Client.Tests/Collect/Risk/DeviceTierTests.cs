using Engine;
using Pym;
using Tier = Pym.PymDeviceTier.Tier;

namespace Client.Tests.Collect.Risk;

/// <summary>Device facts a test sets; the defaults describe a capable desktop.</summary>
public sealed class FakeDeviceFacts : IPymDeviceFacts
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public int ProcessorCount { get; set; } = 8;
    public int ProcessorFrequency { get; set; } = 2625;
    public string? ProcessorType { get; set; } = "";
    public int SystemMemorySize { get; set; } = 16384;
    public int GraphicsMemorySize { get; set; } = 4096;
    public string? GraphicsDeviceName { get; set; } = "";
    public bool SupportsComputeShaders { get; set; } = true;
    public bool SupportsInstancing { get; set; } = true;
    public string? DeviceModel { get; set; } = "Desk-1";
}

public sealed class DeviceTierTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly FakeDeviceFacts facts = new();

    public DeviceTierTests()
    {
        Debug.Logger.WriteToConsole = false;
        PymDeviceTier.SetFacts(facts);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void BeforeAnyInitTheDeviceIsMidRangeWithoutAScore()
    {
        Assert.Equal(Tier.Medium, PymDeviceTier.CurrentTier);
        Assert.Equal(0, PymDeviceTier.CurrentScore);
        Assert.True(PymDeviceTier.MeetsTier(Tier.Medium));
        Assert.False(PymDeviceTier.MeetsTier(Tier.High));
        Assert.True(PymDeviceTier.MeetsTier(Tier.Low));
    }

    [Theory]
    [InlineData(2, 16384, 4096, true)]
    [InlineData(3, 16384, 4096, false)]
    [InlineData(8, 2048, 4096, true)]
    [InlineData(8, 2049, 4096, false)]
    [InlineData(8, 16384, 1024, true)]
    [InlineData(8, 16384, 1025, false)]
    [InlineData(8, 16384, 0, true)]
    public void HardwareLimitsHoldAtTheirEdges(int cores, int memory, int graphicsMemory, bool limited)
    {
        facts.ProcessorCount = cores;
        facts.SystemMemorySize = memory;
        facts.GraphicsMemorySize = graphicsMemory;

        Assert.Equal(limited, PymDeviceTier.CheckHardwareLimitations());
        PymDeviceTier.Init();
        if (limited)
        {
            Assert.Equal(60, PymDeviceTier.CurrentScore);
            Assert.Equal(Tier.Low, PymDeviceTier.CurrentTier);
        }
        else
        {
            Assert.NotEqual(Tier.Low, PymDeviceTier.CurrentTier);
        }
    }

    [Theory]
    [InlineData(0, Tier.Low)]
    [InlineData(60, Tier.Low)]
    [InlineData(61, Tier.Medium)]
    [InlineData(85, Tier.Medium)]
    [InlineData(86, Tier.High)]
    [InlineData(100, Tier.High)]
    public void ScoresMapToTiersByTheInitialThresholds(int score, Tier tier)
    {
        PymDeviceTier.UpdateTierByScore(score);
        Assert.Equal(score, PymDeviceTier.CurrentScore);
        Assert.Equal(tier, PymDeviceTier.CurrentTier);
    }

    [Fact]
    public void ThresholdsSetBeforeInitLeaveTheUnscoredTier()
    {
        PymDeviceTier.SetThresholds(50, 70);
        Assert.Equal(Tier.Medium, PymDeviceTier.CurrentTier);
        PymDeviceTier.UpdateTierByScore(71);
        Assert.Equal(Tier.High, PymDeviceTier.CurrentTier);
    }

    [Fact]
    public void ThresholdsSetAfterInitReevaluateTheScore()
    {
        PymDeviceTier.Init();
        Assert.Equal(80, PymDeviceTier.CurrentScore);
        Assert.Equal(Tier.Medium, PymDeviceTier.CurrentTier);
        PymDeviceTier.SetThresholds(50, 75);
        Assert.Equal(Tier.High, PymDeviceTier.CurrentTier);

        PymDeviceTier.SetThresholds(60, 85);
        facts.ProcessorCount = 2;
        PymDeviceTier.Init();
        Assert.Equal((60, Tier.Low), (PymDeviceTier.CurrentScore, PymDeviceTier.CurrentTier));
        PymDeviceTier.SetThresholds(50, 85);
        Assert.Equal((60, Tier.Medium), (PymDeviceTier.CurrentScore, PymDeviceTier.CurrentTier));
    }

    [Fact]
    public void ASpecialDeviceTakesItsScoreAtOnceOrAtTheNextInitAndBeatsTheHardwareLimit()
    {
        PymDeviceTier.Init();
        PymDeviceTier.RegisterSpecialDevice("Desk-1", 95);
        Assert.Equal((95, Tier.High), (PymDeviceTier.CurrentScore, PymDeviceTier.CurrentTier));

        PymDeviceTier.RegisterSpecialDevice("Phone-2", 10);
        PymDeviceTier.RegisterSpecialDevice("", 1);
        PymDeviceTier.RegisterSpecialDevice(null, 1);
        Assert.Equal(95, PymDeviceTier.CurrentScore);

        facts.DeviceModel = "Phone-2";
        facts.ProcessorCount = 2;
        PymDeviceTier.Init();
        Assert.Equal((10, Tier.Low), (PymDeviceTier.CurrentScore, PymDeviceTier.CurrentTier));
        PymDeviceTier.RegisterSpecialDevice("Phone-2", 70);
        PymDeviceTier.Init();
        Assert.Equal((70, Tier.Medium), (PymDeviceTier.CurrentScore, PymDeviceTier.CurrentTier));

        facts.DeviceModel = "phone-2";
        PymDeviceTier.Init();
        Assert.Equal(60, PymDeviceTier.CurrentScore);
    }

    [Fact]
    public void TheDesktopFormulaClampsToAHundredAndTruncatesTheScore()
    {
        facts.ProcessorCount = 16;
        facts.ProcessorFrequency = 3500;
        facts.SystemMemorySize = 16384;
        facts.GraphicsMemorySize = 8192;
        Assert.Equal(100f, PymDeviceTier.CalculateDeviceScore());
        PymDeviceTier.Init();
        Assert.Equal((100, Tier.High), (PymDeviceTier.CurrentScore, PymDeviceTier.CurrentTier));
        Assert.Equal("high", PymDeviceTier.TierLabel);

        // 20 + 20 + 20 + 20 + 3.754
        facts.GraphicsMemorySize = 1025;
        Assert.Equal(83.754f, PymDeviceTier.CalculateDeviceScore(), 3);
        PymDeviceTier.Init();
        Assert.Equal(83, PymDeviceTier.CurrentScore);
        Assert.Equal("medium", PymDeviceTier.TierLabel);
    }

    [Fact]
    public void PhonesScoreByTheirOwnFormulas()
    {
        facts.Platform = RuntimePlatform.IPhone;
        facts.ProcessorCount = 3;
        facts.SystemMemorySize = 2049;
        facts.GraphicsMemorySize = 1025;
        Assert.Equal(100f, PymDeviceTier.CalculateDeviceScore());

        facts.Platform = RuntimePlatform.Android;
        facts.ProcessorCount = 8;
        facts.ProcessorFrequency = 2000;
        facts.ProcessorType = "Qualcomm Snapdragon 400";
        facts.SystemMemorySize = 4096;
        facts.GraphicsMemorySize = 2048;
        facts.SupportsComputeShaders = false;
        facts.GraphicsDeviceName = "PowerVR Rogue";
        // 15 + 15 + 4 | 10 | 0 + 10 + 15 + 8
        Assert.Equal(77f, PymDeviceTier.CalculateDeviceScore(), 3);
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData("", 0f)]
    [InlineData("Snapdragon 865", 8f)]
    [InlineData("Snapdragon 400", 4f)]
    [InlineData("Snapdragon Dimensity", 0f)]
    [InlineData("MediaTek Dimensity 9000", 5f)]
    [InlineData("Samsung Exynos", 5f)]
    [InlineData("snapdragon 865", 0f)]
    [InlineData("ARMv8", 0f)]
    public void ProcessorBonuses(string? name, float bonus) => Assert.Equal(bonus, PymDeviceTier.GetCPUBonusScore(name), 3);

    public static TheoryData<string, float> OverlongNames => new()
    {
        { "Snapdragon" + new string('x', 60_000), 0f },
        { "Snapdragon 865" + new string(' ', 60_000), 8f },
        { new string('x', 60_000) + "Snapdragon 865", 0f },
    };

    [Theory]
    [MemberData(nameof(OverlongNames))]
    public void AnOverlongProcessorNameIsCutBeforeMatchingAndNeverFailsTheStart(string name, float bonus)
    {
        Assert.Equal(bonus, PymDeviceTier.GetCPUBonusScore(name), 3);
        facts.ProcessorType = name;
        facts.GraphicsDeviceName = name.Replace("Snapdragon", "Adreno", StringComparison.Ordinal);
        PymDeviceTier.Init();
        Assert.InRange(PymDeviceTier.CurrentScore, 0, 100);
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData("Adreno (TM) 640", 15f)]
    [InlineData("Adreno (TM) 70", 10f)]
    [InlineData("Adreno PowerVR", 0f)]
    [InlineData("Mali-G710", 10.142857f)]
    [InlineData("Mali-T880", 0f)]
    [InlineData("PowerVR Rogue GE8320", 8f)]
    [InlineData("adreno 640", 0f)]
    public void GraphicsBonuses(string? name, float bonus) => Assert.Equal(bonus, PymDeviceTier.GetGPUBonusScore(name), 3);
}
