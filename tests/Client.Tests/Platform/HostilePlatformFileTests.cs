/*
 * Feeds damaged JSON and unsuitable sound sources to the simulated platform and checks that it
 * falls back to defaults, reports the damage and keeps working. The null-member rows are used
 * twice: once to compare the loaded scenario with a default one, once to start the platform on it
 * and open the store. The purchase test follows a damaged file through store initialization and
 * the next purchase, which rewrites it. The microphone test runs in child processes, so that a
 * source without end cannot take the test process down.
 */
using Client.Native;
using Client.Platform;
using Client.Tests.Native;
using Engine;
using Engine.Purchasing;

namespace Client.Tests.Platform;

/// <summary>The scenario and purchase files a script can write: a member that cannot be read never ends the app.</summary>
public sealed class HostilePlatformFileTests
{
    /// <summary>
    /// Each row pairs a JSON text with the path or paths that the error must end with. Array items
    /// are named by index, dictionary entries by key, and several nulls in one text share a single
    /// error, joined by commas in the order of the text.
    /// </summary>
    public static TheoryData<string, string> NullMembers => new()
    {
        { """{"failingCalls":null}""", "failingCalls" },
        { """{"granted":null}""", "granted" },
        { """{"ads":null}""", "ads" },
        { """{"ads":{"failingCalls":null}}""", "ads.failingCalls" },
        { """{"store":null}""", "store" },
        { """{"permissions":null}""", "permissions" },
        { """{"microphone":null}""", "microphone" },
        { """{"microphone":{"wavFile":null}}""", "microphone.wavFile" },
        { """{"device":null}""", "device" },
        { """{"device":{"build":null}}""", "device.build" },
        { """{"store":{"products":null}}""", "store.products" },
        { """{"store":{"products":{"p":null}}}""", "store.products.p" },
        { """{"store":{"purchaseFailures":null}}""", "store.purchaseFailures" },
        { """{"installedPackages":[null,"a"]}""", "installedPackages[0]" },
        { """{"location":null,"sdk":null}""", "location, sdk" },
        { """{"pickedImage":null,"appleUser":null,"review":null}""", "pickedImage, appleUser, review" },
    };

    [Theory]
    [MemberData(nameof(NullMembers))]
    public void ANullMemberGivesItsDefaultAndOneErrorNamingIt(string json, string members)
    {
        using var engine = new Shell.TestEngine();
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(SimScenario.DefaultPath, json);

        var scenario = SimScenario.Load();

        // One error is expected even for rows with two or three null members.
        var error = Assert.Single(engine.Errors());
        Assert.EndsWith(": " + members, error, StringComparison.Ordinal);
        var defaults = new SimScenario();
        Assert.Equal(defaults.FailingCalls, scenario.FailingCalls);
        Assert.Equal(defaults.Ads.FailingCalls, scenario.Ads.FailingCalls);
        Assert.NotNull(scenario.Store.Products);
        Assert.NotNull(scenario.Store.PurchaseFailures);
        Assert.NotNull(scenario.Microphone.WavFile);
        Assert.NotNull(scenario.Device.Build);
        Assert.DoesNotContain(null, scenario.InstalledPackages);
        Assert.DoesNotContain(null, scenario.Store.Products.Values);
        // Loading repairs only the object in memory; the text that the script wrote stays as it
        // was.
        Assert.Equal(json, File.ReadAllText(SimScenario.DefaultPath));
    }

    [Theory]
    [MemberData(nameof(NullMembers))]
    public void ThePlatformStartsAndAnswersOnARepairedScenario(string json, string members)
    {
        // Both tests share the same rows, so the parameter has to exist although only the JSON
        // matters here.
        _ = members;
        using var f = new NativeFixture(platform: RuntimePlatform.Android);
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(SimScenario.DefaultPath, json);
        SimPlatform.Install(SimScenario.Load());

        f.Frames(3);
        // 34 is expected for every row, also for those where sdk or device is null, so it is the
        // default that replaces them.
        Assert.Equal(34, NativeToolkit.GetAPILevel());
        var listener = new StorePurchaseListener();
        listener.IAPInit("""["p"]""");
        f.Frames(2);
        // The store has to open even when its products, its failures or the whole store member
        // were null.
        Assert.Equal(StoreInitState.Initialized, listener.State);
    }

    /// <summary>
    /// The second value is the number of entries to be skipped: a null list holds none, a null
    /// entry counts as one, and an entry with a null Product counts as well, which makes two in the
    /// last row.
    /// </summary>
    [Theory]
    [InlineData("""{"Next":3,"Pending":null}""", 0)]
    [InlineData("""{"Next":3,"Pending":[null]}""", 1)]
    [InlineData("""{"Next":3,"Pending":[null,{"Product":null,"Transaction":"T1","Receipt":"r"}]}""", 2)]
    public void BrokenPurchaseEntriesAreSkippedAndTheNextSaveRepairsTheFile(string json, int skipped)
    {
        using var f = new NativeFixture();
        var store = (SimPurchasingService)EngineContext.Current.Purchasing;
        Directory.CreateDirectory(Application.PersistentDataPath);
        // The damaged text is in place before IAPInit, so the store meets it while initializing.
        File.WriteAllText(store.FilePath, json);
        var listener = new StorePurchaseListener();
        listener.IAPInit("""["p"]""");
        f.Frames();

        Assert.Equal(StoreInitState.Initialized, listener.State);
        Assert.Empty(store.Pending);
        // No warning is expected when nothing was skipped; otherwise one warning gives the count
        // for all entries together.
        Assert.Equal(skipped == 0 ? 0 : 1, f.Engine.Warnings(w => w.Contains($"skips {skipped} unreadable", StringComparison.Ordinal)).Count);
        listener.PurchaseClicked("p", "O1");
        f.Frames();

        var purchase = Assert.Single(store.Pending);
        // Next survives the damaged entries: the stored 3 is advanced, and the new purchase
        // becomes T4.
        Assert.Equal(("p", "T4"), (purchase.Product, purchase.Transaction));
        // The count is unchanged after the purchase, so saving does not report the same entries
        // again.
        Assert.Equal(skipped == 0 ? 0 : 1, f.Engine.Warnings(w => w.Contains("unreadable", StringComparison.Ordinal)).Count);
        Assert.DoesNotContain("null", File.ReadAllText(store.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void AMicrophoneHearingADeviceOrAPipeHearsSilenceInAChildUnderAHeapLimit()
    {
        using var folders = new Hostile.CrashHelper.Run.HostileFolders();
        string pipe = Path.Combine(folders.Content, "pipe.wav");
        // Opening a named pipe for reading normally blocks until a writer appears, and here none
        // does.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit(TimeSpan.FromSeconds(30));
        Hostile.CrashHelper.Run.HostileFolders.Link(Path.Combine(folders.Content, "zero.wav"), "/dev/zero");

        // The devices are tried directly and through a link inside the content folder, so a check
        // of the path's text alone would not catch them.
        foreach (var wav in new[] { "/dev/zero", "/dev/urandom", "zero.wav", "pipe.wav" })
        {
            var run = Hostile.CrashHelper.Run.HostileRun.Start("microphone", folders.Data, folders.Content, wav).AssertFinished();
            // The child still reports a normal result of 8000 and also names the reason in an
            // error.
            Assert.Equal(["8000"], run.Of("result: "));
            Assert.Contains(run.Of("error: "), e => e.Contains("not a regular file", StringComparison.Ordinal));
        }
        folders.AssertOutsideUntouched();
    }
}
