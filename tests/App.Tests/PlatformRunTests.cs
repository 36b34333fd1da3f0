/*
 * Starts the app headless on the android platform kind, with a temporary home folder of its own,
 * and judges the run from its exit code, its printed lines and one file it leaves behind. The
 * simulator's settings must be written before the start, because the printed position is compared
 * with them. The home folder is deleted whether or not the assertions hold.
 */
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
            // The location line expected below repeats these two coordinates, so a change here has
            // to be made there too.
            File.WriteAllText(Path.Combine(persistent, "sim-platform.json"),
                """{"location":{"initSeconds":0,"longitude":13.4,"latitude":52.5}}""");

            // The 360 frames bound the run: each line checked below has to be printed within them.
            var (code, output) = await AppProcess.RunHeadless(home.FullName, "--frames", "360", "--debug", "--platform", "android");

            Assert.True(code == 0, $"the app ended with {code}:\n{output}");
            Assert.Contains("QorPoker: the boot reached the run stage.", output);
            Assert.Contains("[info] Location: longitude 13.4, latitude 52.5.", output);
            Assert.Contains("[info] Platform: SDK start-up returned 0.", output);
            Assert.Contains("[info] Platform: SDK started, {\"event\":\"sdk_init\",\"code\":0}", output);
            Assert.Contains("[info] Platform: screenshot saved at " + Path.Combine(persistent, "QorPoker", "platform-sample.jpg") + ".", output);
            // The printed line only claims the screenshot was saved; this looks for the file
            // itself, before the cleanup deletes the folder.
            Assert.True(File.Exists(Path.Combine(persistent, "QorPoker", "platform-sample.jpg")));
            Assert.Contains("[info] Platform: image picked, 300x200.", output);
            Assert.Contains("[info] Platform: QR code made, 256x256 with an icon.", output);
            Assert.Contains("[info] Platform: support ticket answered 200 {\"ticket\":\"T-1\"}.", output);
            Assert.Contains("[info] Ads: rewarded ad loaded (sample_rewarded).", output);
            Assert.Contains("[info] Ads: reward earned (REWARDED, sample_rewarded).", output);
            Assert.Contains("[info] Ads: rewarded ad closed.", output);
            Assert.Contains("[info] Voice: recording started, {\"state\":\"recording\"}", output);
            // The pattern leaves the encoded size open and fixes only the two seconds and the
            // playing state.
            Assert.Matches(@"\[info\] Voice: message of 2 s in \d+ bytes decoded, playing: true\.", output);
            Assert.DoesNotContain("[error]", output);
        }
        finally
        {
            home.Delete(true);
        }
    }
}
