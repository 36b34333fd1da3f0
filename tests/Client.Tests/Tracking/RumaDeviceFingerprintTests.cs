using System.Globalization;
using Client.Platform;
using Engine;
using F = Qor_Dorn_SDK.RumaDeviceFingerprint;

namespace Client.Tests.Tracking;

/// <summary>The simulated phone with a chosen set of Android identifiers, and chosen reads failing.</summary>
internal static class SimDevice
{
    public static readonly string[] BuildValues = ["msm8998", "samsung", "arm64-v8a", "dreamlte", "samsung", "SM-G950F", "dreamltexx"];

    public static SimScenario Scenario(params string[] failing)
    {
        var device = new SimDeviceIdentity { AndroidId = "9774d56d682e549c", Serial = "R58M123ABC", Release = "13", Country = "KR" };
        for (int i = 0; i < F.PseudoIdBuildFields.Count; i++) device.Build[F.PseudoIdBuildFields[i]] = BuildValues[i];
        return new SimScenario { Device = device, FailingCalls = [.. failing] };
    }

    public static SimPlatform Install(params string[] failing) => SimPlatform.Install(Scenario(failing));
}

[Collection(TrackingCollection.Name)]
public sealed class RumaDeviceFingerprintTests : IDisposable
{
    // Worked out apart from the code from the fixed identifiers of the simulated device and the salt below.
    private const string GoldenStableId = "qdid_c523e39f83345997cb23928330c1a40d";
    private const string GoldenPseudoId = "ffffffff-c9cf-326e-ffff-ffffeaa91348";
    private const long GoldenFingerprint = 4970057050361178380;
    private const string GoldenSalt = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const long GoldenAnonymousId = 8837629440340;

    private readonly TrackingTestEnv env = new();

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("hash", "", "0")]
    [InlineData("hash", "a", "97")]
    [InlineData("hash", "ab", "3105")]
    [InlineData("hash", "polygenelubricants", "-2147483648")]
    [InlineData("digits", "5,4", "0005")]
    [InlineData("digits", "74565,4", "2345")]
    [InlineData("digits", "-1,12", "ffffffffffff")]
    [InlineData("uuid", "0,0", "00000000-0000-0000-0000-000000000000")]
    [InlineData("uuid", "-1,-1", "ffffffff-ffff-ffff-ffff-ffffffffffff")]
    [InlineData("uuid", "81985529216486895,-81985529216486896", "01234567-89ab-cdef-fedc-ba9876543210")]
    [InlineData("anonymous", "0,salt", "0")]
    [InlineData("anonymous", "123456789,", "0")]
    [InlineData("anonymous", "4970057050361178380,0f8fad5b-d9cb-469f-a165-70867728950e", "8837629440340")]
    public void TheDerivationsGiveTheirFixedResults(string derivation, string input, string expected)
    {
        var parts = input.Split(',');
        string result = derivation switch
        {
            "hash" => F.PlatformStringHashCode(input).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "digits" => F.Digits(long.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)),
            "uuid" => F.UuidTextFromHalves(long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture)),
            _ => F.DeriveAnonymousIdNumeric(long.Parse(parts[0], CultureInfo.InvariantCulture), parts[1]).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void AnonymousIdsAreThirteenDigitsAndTheSameArgumentsGiveTheSameId()
    {
        var random = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            long n = random.NextInt64(1, long.MaxValue);
            string salt = Guid.NewGuid().ToString();
            long id = F.DeriveAnonymousIdNumeric(n, salt);
            Assert.InRange(id, F.AnonymousNumericIdMin, 9999999999999L);
            Assert.Equal(id, F.DeriveAnonymousIdNumeric(n, salt));
            Assert.InRange(F.AllocateRandomAnonymousNumericId(), F.AnonymousNumericIdMin, 9999999999999L);
        }
    }

    [Fact]
    public void OnTheDesktopTheValuesComeFromTheEngine()
    {
        Assert.Equal(F.StableIdPrefix + SystemInfo.DeviceModel + F.FallbackStableIdSeparator + SystemInfo.DeviceUniqueIdentifier, F.GetStableDeviceId());
        Assert.Equal(SystemInfo.DeviceModel, F.GetDeviceModelForPublic());
        Assert.Equal(SystemInfo.OperatingSystem, F.GetOsVersionForPublic());
        Assert.Equal(F.DefaultCountry, F.GetCountryForPublic());
        Assert.True(F.DeriveTempUidNumericFromDeviceFingerprint() > 0);
        Assert.Equal(F.DeriveTempUidNumericFromDeviceFingerprint(), F.DeriveTempUidNumericFromDeviceFingerprint());
        Assert.Empty(env.Warnings);
    }

    [Fact]
    public void TheGoldenIdentifiersGiveTheGoldenIds()
    {
        SimDevice.Install();

        Assert.Equal(GoldenPseudoId, F.AndroidUniquePseudoId());
        Assert.Equal(GoldenStableId, F.GetStableDeviceId());
        Assert.Equal(GoldenFingerprint, F.DeriveTempUidNumericFromDeviceFingerprint());
        Assert.Equal(GoldenAnonymousId, F.DeriveAnonymousIdNumeric(F.DeriveTempUidNumericFromDeviceFingerprint(), GoldenSalt));
        Assert.Equal("sm-g950f", F.GetDeviceModelForPublic());
        Assert.Equal("13", F.GetOsVersionForPublic());
        Assert.Equal("KR", F.GetCountryForPublic());
        Assert.Empty(env.Warnings);
    }

    [Theory]
    [InlineData(SimPlatform.ActivityClass + "." + F.ContentResolverGetter, "qdid_a81c9fa725aabf7893c065e731c1972f")]
    [InlineData(F.BuildClass + "." + F.SerialField, "qdid_225985d5e72fe01d0f75fe83124bdc76")]
    [InlineData(F.BuildClass + ".BOARD", "qdid_3ac78090a655765ff9d54430a46d0a16")]
    public void AFailedReadIsWarnedAndLeavesItsPartEmpty(string failing, string stableId)
    {
        SimDevice.Install(failing);

        Assert.Equal(stableId, F.GetStableDeviceId());
        Assert.Single(env.Warnings, w => w.Contains("failed on the platform side"));
    }

    [Fact]
    public void WithoutTheActivityOrAnyIdentifierTheEngineValuesTakeOver()
    {
        SimDevice.Install(F.EngineEntryClass + "." + F.CurrentActivityField, F.BuildClass + "." + F.ModelField, F.LocaleClass + "." + F.DefaultLocaleGetter);

        Assert.Equal(F.StableIdPrefix + SystemInfo.DeviceModel + F.FallbackStableIdSeparator + SystemInfo.DeviceUniqueIdentifier, F.GetStableDeviceId());
        Assert.Equal(SystemInfo.DeviceModel, F.GetDeviceModelForPublic());
        Assert.Equal(F.DefaultCountry, F.GetCountryForPublic());
        Assert.Equal(3, env.Warnings.Count(w => w.Contains("failed on the platform side")));

        var empty = SimDevice.Scenario();
        empty.Device.Country = "";
        empty.Device.Build[F.ModelField] = "";
        SimPlatform.Install(empty);
        F.ClearCache();
        Assert.Equal(SystemInfo.DeviceModel, F.GetDeviceModelForPublic());
        Assert.Equal("", F.GetCountryForPublic());
    }

    [Fact]
    public void ValuesAreReadOnceAndAfterClearCacheTheyAreBuiltAgain()
    {
        var platform = SimDevice.Install();
        var device = platform.Scenario.Device;
        string first = F.GetStableDeviceId();
        string model = F.GetDeviceModelForPublic();
        int reads = platform.Calls.Count;
        device.AndroidId = "changed";
        // Of the same length, so that the pseudo id stays the same.
        device.Build[F.ModelField] = "SM-G950X";

        Assert.Equal(first, F.GetStableDeviceId());
        Assert.Equal(model, F.GetDeviceModelForPublic());
        Assert.Equal(reads, platform.Calls.Count);

        device.AndroidId = "9774d56d682e549c";
        F.ClearCache();
        Assert.Equal(first, F.GetStableDeviceId());
        Assert.True(platform.Calls.Count > reads);
        Assert.Equal("sm-g950x", F.GetDeviceModelForPublic());
    }
}
