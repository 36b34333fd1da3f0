namespace App.Tests;

/// <summary>The app on the phone kind runs the bridges against the simulated phone.</summary>
public sealed class PlatformRunTests
{
    [Fact]
    public async Task OnThePhoneKindTheSampleScriptsShowTheSimulatedPosition()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-phone-");
        try
        {
            string persistent = Path.Combine(home.FullName, "QorPoker", "persistent");
            Directory.CreateDirectory(persistent);
            File.WriteAllText(Path.Combine(persistent, "sim-platform.json"),
                """{"location":{"initSeconds":0,"longitude":13.4,"latitude":52.5}}""");

            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "360", "--debug", "--platform", "android");

            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.Contains("QorPoker: the boot reached the run stage.", output);
            Assert.Contains("[info] Location: longitude 13.4, latitude 52.5.", output);
            Assert.DoesNotContain("[error]", output);
        }
        finally
        {
            home.Delete(true);
        }
    }
}
