/*
 * Opens the network detection view inside a test engine and checks which buttons it shows, which
 * settings page it opens and which JSON report reaches the detection handler. Open puts the
 * reachability, the scripted pings and the handler in place before the view exists; Settle then
 * runs frames until the checks are through, and the test presses buttons by calling the view's
 * methods. The pinged list links the two sides: the probe factory fills it and picks its answer by
 * its length, and the tests read it to learn how many hosts were tried.
 */
using System.Net;
using System.Text.Json;
using Client.Native;
using Client.Net;
using Client.Tests.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

/// <summary>A ping that answers at once with a fixed round trip (−1: not reached).</summary>
internal sealed class AnsweredPing(int time) : IPingProbe
{
    public bool IsDone => true;

    public int Time => time;

    public void Dispose() { }
}

public sealed class NetworkDetectionViewTests
{
    private readonly List<string> pinged = [];

    /// <summary>
    /// Reachability and probes must be set before OpenNetworkDetection, because the view's checks
    /// draw on them. The returned engine is to be disposed by the caller.
    /// </summary>
    private (TestEngine Engine, QorNetWorkDetectionView View, List<string> Reports) Open(NetworkReachability reach, int first, int second, bool offerC)
    {
        var engine = new TestEngine();
        new GameObject(UIRoots.MainRootName).AddComponent<UIRoot>();
        Application.InternetReachability = reach;
        NetworkDiagnosis.Probes = new NetProbes(_ => Task.FromResult(new[] { IPAddress.Loopback }), address =>
        {
            pinged.Add(address);
            // The address is added first, so a count of 1 means the first host; a later ping gets
            // the second time.
            return new AnsweredPing(pinged.Count == 1 ? first : second);
        });
        var reports = new List<string>();
        Client.Net.HttpClient.getInstance().detectionHandler = reports.Add;
        FBToolKit.FacebookInit();
        engine.Host.RunFrames(2);
        NetworkDiagnosis.OpenNetworkDetection(offerC);
        var view = EngineObject.FindObjectOfType<QorNetWorkDetectionView>()!;
        return (engine, view, reports);
    }

    private static void Settle(TestEngine engine) => engine.Host.RunFrames(30);

    /// <summary>
    /// The order is continue, settings, choice C; the expected tuples below rely on it.
    /// </summary>
    private static (bool, bool, bool) Shown(QorNetWorkDetectionView v) =>
        (v.continueButton!.GameObject.ActiveSelf, v.settingsButton!.GameObject.ActiveSelf, v.choiceButtonC!.GameObject.ActiveSelf);

    [Fact]
    public void WithoutNetworkNoHostIsPingedAndOnlySettingsIsOffered()
    {
        // Both pings would succeed with 5, so the hidden continue button comes from the missing
        // network and not from a failed ping.
        var (engine, view, _) = Open(NetworkReachability.NotReachable, 5, 5, true);
        using var _e = engine;
        Settle(engine);
        Assert.Empty(pinged);
        Assert.Equal((false, true, false), Shown(view));
        Assert.Contains(ClientTexts.DetectionNetworkAdvice, view.resultLabel!.text);
        view.OnOpenSettings();
        Assert.Equal(["system"], DeviceServices.SettingsPagesOpened);
        Assert.True(view);
    }

    /// <summary>
    /// A first time of −1 sends the view on to the second host, whose 20 counts as reached. With 12
    /// the first host is enough: one ping, no app event, and choice C stays hidden although it was
    /// offered.
    /// </summary>
    [Theory]
    [InlineData(-1, 20, true, true, true)]
    [InlineData(-1, 20, false, true, false)]
    [InlineData(12, 0, true, true, false)]
    public void ReachedHostsOfferContinue(int first, int second, bool offerC, bool showContinue, bool showC)
    {
        var (engine, view, _) = Open(NetworkReachability.ReachableViaLocalAreaNetwork, first, second, offerC);
        using var _e = engine;
        Settle(engine);
        Assert.Equal((showContinue, false, showC), Shown(view));
        Assert.Equal(first > 0 ? 1 : 2, pinged.Count);
        Assert.Equal(first > 0 ? [] : [QorNetWorkDetectionView.AppEventName],
            Client.Platform.SocialSdk.Current.AppEvents.Select(e => e.Name));
    }

    [Fact]
    public void TwoFailedPingsShowTheServerAdviceAndTheAppsSettings()
    {
        var (engine, view, reports) = Open(NetworkReachability.ReachableViaLocalAreaNetwork, -1, -1, true);
        using var _e = engine;
        Settle(engine);
        Assert.Equal((false, true, false), Shown(view));
        Assert.Contains(ClientTexts.DetectionServerAdvice, view.resultLabel!.text);
        view.OnOpenSettings();
        // Without a network the page was "system"; with a network but no host reached it is "app".
        Assert.Equal(["app"], DeviceServices.SettingsPagesOpened);
        view.OnChoiceB();
        var report = JsonSerializer.Deserialize<Dictionary<string, string>>(Assert.Single(reports))!;
        Assert.Equal(QorNetWorkDetectionView.ChoiceBValue, report[QorNetWorkDetectionView.ChoiceKey]);
        // The network counts as connected even though both pings failed, since this value follows
        // the reachability.
        Assert.Equal(QorNetWorkDetectionView.ConnectedValue, report[QorNetWorkDetectionView.NetworkKey]);
        // A destroyed object goes away at the end of a frame, so one has to run before the view
        // tests false.
        engine.Host.RunFrames(1);
        Assert.False(view);
    }

    [Fact]
    public void AChoiceBeforeTheChecksFinishedReportsOnlyWhatWasWritten()
    {
        var (engine, view, reports) = Open(NetworkReachability.ReachableViaLocalAreaNetwork, 30, 0, false);
        using var _e = engine;
        // One frame, where Settle runs 30, leaves the checks unfinished, so the report holds the
        // choice and no network or host entry.
        engine.Host.RunFrames(1);
        view.OnContinue();
        var report = JsonSerializer.Deserialize<Dictionary<string, string>>(Assert.Single(reports))!;
        Assert.Equal([QorNetWorkDetectionView.ChoiceKey], report.Keys);
    }

    /// <summary>
    /// The string both selects the button and is the value expected under ChoiceKey.
    /// </summary>
    [Theory]
    [InlineData(-1, 20, "continue")]
    [InlineData(-1, 20, "choice_c")]
    [InlineData(-1, 20, "choice_b")]
    [InlineData(12, 0, "continue")]
    public void EachChoiceStoresItsValueReportsTheChecksAndClosesTheView(int first, int second, string choice)
    {
        var (engine, view, reports) = Open(NetworkReachability.ReachableViaLocalAreaNetwork, first, second, true);
        using var _e = engine;
        Settle(engine);
        // With a host reached the settings button opens nothing and the view stays.
        view.OnOpenSettings();
        Assert.Empty(DeviceServices.SettingsPagesOpened);
        Assert.True(view);
        Assert.Empty(reports);

        Action click = choice switch { "continue" => view.OnContinue, "choice_c" => view.OnChoiceC, _ => view.OnChoiceB };
        click();
        var report = JsonSerializer.Deserialize<Dictionary<string, string>>(Assert.Single(reports))!;
        var expected = new Dictionary<string, string>
        {
            [QorNetWorkDetectionView.NetworkKey] = QorNetWorkDetectionView.ConnectedValue,
            [QorNetWorkDetectionView.FirstHostKey] = first > 0 ? "12" : "",
            [QorNetWorkDetectionView.ChoiceKey] = choice,
        };
        // For −1 and 20 the report has an empty first host and "20" for the second; for 12 the
        // second key must be absent, not empty.
        if (first <= 0) expected[QorNetWorkDetectionView.SecondHostKey] = "20";
        Assert.Equal(expected.OrderBy(p => p.Key), report.OrderBy(p => p.Key));
        engine.Host.RunFrames(1);
        Assert.False(view);
    }
}
