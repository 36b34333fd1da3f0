/*
 * Tests analytics and push messaging against a simulated SDK and a local HTTP server that records
 * registrations and receipts. Start runs InitKit and the frames in which the dependency answer
 * arrives; until then analytics and push are both off. An opened notification leads to a receipt,
 * but its endpoint is known only after EquipmentPost has registered the device. SDK traffic is
 * driven by frames, while server traffic needs Until, which keeps running frames until a condition
 * holds.
 */
using Client.Native;
using Client.Platform;
using Engine;
using LocalServer.Push;

namespace Client.Tests.Native;

public sealed class PushAndAnalyticsTests : IDisposable
{
    private readonly NativeFixture f = new();
    private readonly PushServer server = new PushServer().Start();

    public PushAndAnalyticsTests() => Debug.Logger.WriteToConsole = false;

    public void Dispose()
    {
        server.Dispose();
        f.Dispose();
    }

    private static AnalyticsFamilySdk Sdk => AnalyticsFamilySdk.Current;

    private static PushMessageUtil Push => PushMessageUtil.Instance;

    private string RegistrationUrl => server.BaseUrl + PushServer.RegistrationPath;

    // The SDK configuration of these tests has no push value, which Register warns about each time.
    private List<string> Warnings =>
        [.. f.Engine.Messages.Where(m => m.Type == LogType.Warning && m.Message != PushMessageUtil.MissingConfigWarning).Select(m => m.Message)];

    /// <summary>
    /// HTTP replies arrive after no fixed number of frames, so this waits on a condition, with a 20
    /// s limit that turns a hang into a failure.
    /// </summary>
    private void Until(Func<bool> done) => Assert.True(f.Engine.Host.RunUntil(done, TimeSpan.FromSeconds(20)), "The condition did not hold in time.");

    /// <summary>
    /// Anything that should affect the first token query, such as queued token failures, has to be
    /// set before this is called.
    /// </summary>
    private void Start()
    {
        AnalyticsUtils.Instance.InitKit();
        f.Frames(2);
        Assert.True(AnalyticsUtils.AnalyticsReady);
    }

    /// <summary>
    /// Builds a message marked as opened by the user. The pairs keep their order, and no check for
    /// repeated names is made.
    /// </summary>
    private static PushMessage Opened(params (string Name, string Value)[] data) =>
        new(null, [.. data.Select(d => new KeyValuePair<string, string>(d.Name, d.Value))], true);

    [Fact]
    public void BeforeTheDependencyAnswerNothingHappensAndAvailableEnablesPush()
    {
        AnalyticsUtils.Instance.InitKit();
        // None of these three calls may reach the SDK yet, because the dependency answer only
        // comes with the frames below.
        AnalyticsUtils.LogEvent("early", "");
        AnalyticsUtils.SetUserId("u1");
        AnalyticsUtils.AnalyticsCharge(1f, "USD");
        Assert.Empty(Sdk.Events);
        Assert.Null(Sdk.AnalyticsUserId);
        Assert.False(Push.Enabled);

        f.Frames(2);

        Assert.True(AnalyticsUtils.AnalyticsReady);
        Assert.True(Push.Enabled);
        Assert.Equal(Sdk.Token, Push.PushToken);
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void AnotherDependencyStatusLogsOneErrorAndKeepsBothOff()
    {
        // The status must be set before InitKit, which asks for it.
        Sdk.DependencyStatus = "UnavailableUpdating";
        AnalyticsUtils.Instance.InitKit();
        f.Frames(2);

        Assert.False(AnalyticsUtils.AnalyticsReady);
        Assert.False(Push.Enabled);
        Assert.Single(f.Engine.Errors());
    }

    [Fact]
    public void EventsChargesAndUserIdsReachTheFamily()
    {
        Start();
        AnalyticsUtils.LogEvent("plain", "");
        AnalyticsUtils.LogEvent("none", "{}");
        AnalyticsUtils.LogEvent("bad", "{oops");
        AnalyticsUtils.LogEvent("two", """{"a":"1","b":"2"}""");
        AnalyticsUtils.AnalyticsCharge(9.99f, "USD");
        AnalyticsUtils.SetUserId("user-7");

        // Four logged events and one charge give four entries, since "bad" has unreadable
        // parameters and produces only the one error checked below. Empty text gives null
        // parameters, while "{}" gives an empty list.
        Assert.Equal(["plain", "none", "two", AnalyticsFamilySdk.PurchaseEvent], Sdk.Events.Select(e => e.Name));
        Assert.Null(Sdk.Events[0].Parameters);
        Assert.Empty(Sdk.Events[1].Parameters!);
        Assert.Equal(["a", "b"], Sdk.Events[2].Parameters!.Select(p => p.Key));
        var charge = Sdk.Events[3].Parameters!;
        // The price is a float widened to double, about 9.98999977, so comparing it with the
        // double 9.99 would fail.
        Assert.Equal((double)9.99f, (double)charge[0].Value);
        Assert.Equal("USD", charge.Single(p => p.Key == AnalyticsFamilySdk.ItemBrandParameter).Value);
        Assert.Single(f.Engine.Errors());
        // One call sets the id for analytics and for crash reports alike.
        Assert.Equal("user-7", Sdk.AnalyticsUserId);
        Assert.Equal("user-7", Sdk.CrashUserId);
    }

    [Fact]
    public void AnOpenedNotificationIsReceiptedOnceWhenTheRegistrationNamesTheEndpoint()
    {
        Start();
        // Both messages carry the same id and come before any endpoint is known, so the receipt
        // has to be held back and later sent once, not twice.
        Sdk.RaiseMessage(Opened((PushMessageUtil.PushIdMember, "r-1"), ("table", "7")));
        Sdk.RaiseMessage(Opened((PushMessageUtil.PushIdMember, "r-1")));
        f.Frames(3);
        Assert.Empty(server.Receipts);

        Push.EquipmentPost(RegistrationUrl, """{"token":"t","device":"d"}""");
        Until(() => server.Receipts.Count == 1 && server.Registrations.Count == 1);
        // The extra frames give a duplicate receipt the chance to show itself before the count is
        // checked.
        f.Frames(10);

        Assert.Equal("r-1", Assert.Single(server.Receipts).BodyText);
        Assert.Equal("""{"token":"t","device":"d"}""", server.Registrations[0].BodyText);
        // The receipt id is not stored as the last pushed pair, and the second message, which
        // holds nothing else, leaves "table" and "7" in place.
        Assert.Equal("table", PlayerPrefs.GetString(PushMessageUtil.LastPushKeyPref));
        Assert.Equal("7", PlayerPrefs.GetString(PushMessageUtil.LastPushValuePref));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// A readable reply without acceptance counts as rejected, a reply that is not JSON as
    /// unreadable, and a server error or closed connection as failed.
    /// </summary>
    [Theory]
    [InlineData(ReceiptFault.CodeOne, PushMessageUtil.ReceiptRejectedPrefix)]
    [InlineData(ReceiptFault.MemberMissing, PushMessageUtil.ReceiptRejectedPrefix)]
    [InlineData(ReceiptFault.NotJson, PushMessageUtil.ReceiptUnreadablePrefix)]
    [InlineData(ReceiptFault.ServerError, PushMessageUtil.ReceiptFailedPrefix)]
    [InlineData(ReceiptFault.Close, PushMessageUtil.ReceiptFailedPrefix)]
    public void AReceiptThatIsNotAcceptedLogsOneWarningAndIsNotRetried(ReceiptFault fault, string prefix)
    {
        server.Fault = fault;
        Start();
        // Registration comes first here, so the endpoint is already known when the message
        // arrives.
        Push.EquipmentPost(RegistrationUrl, """{"token":"t"}""");
        Sdk.RaiseMessage(Opened((PushMessageUtil.PushIdMember, "r-2")));
        Until(() => Warnings.Count > 0);
        f.Frames(10);

        Assert.StartsWith(prefix, Assert.Single(Warnings));
        Assert.Single(server.Receipts);
    }

    [Fact]
    public void ARegistrationWithAnEmptyValueIsRefusedNamingTheMember()
    {
        Start();
        // One empty value refuses the whole registration, although the token is filled in, and
        // nothing is sent to the server.
        Push.EquipmentPost(RegistrationUrl, """{"token":"t","device":""}""");
        f.Frames(5);

        Assert.Equal(PushMessageUtil.InvalidPrefix + PushMessageUtil.EmptyValuesPrefix + "device", Assert.Single(Warnings));
        Assert.Empty(server.Registrations);
    }

    [Fact]
    public void AMessageWithOnlyTheReceiptIdWritesNoPreference()
    {
        Start();
        Sdk.RaiseMessage(new PushMessage(null, [new(PushMessageUtil.PushIdMember, "r-3")], false));
        Assert.False(PlayerPrefs.HasKey(PushMessageUtil.LastPushKeyPref));
    }

    [Fact]
    public void ATemporaryTokenFailureIsRetriedOnceAfterASecond()
    {
        // Two failures are queued so that the single retry fails as well. The first query falls
        // within Start, the second about a second later, and two further seconds must bring no
        // third.
        Sdk.TokenFailures.Enqueue(AnalyticsFamilySdk.TemporaryFailureText);
        Sdk.TokenFailures.Enqueue(AnalyticsFamilySdk.TemporaryFailureText);
        Start();
        Assert.Equal(1, Sdk.TokenQueries);
        f.RunSeconds(1.2f);
        Assert.Equal(2, Sdk.TokenQueries);
        f.RunSeconds(2f);

        Assert.Equal(2, Sdk.TokenQueries);
        Assert.Equal(2, Warnings.Count(w => w == PushMessageUtil.TemporaryFailureWarning));
        Assert.Null(Push.PushToken);

        // A failure text other than the temporary one is logged as an error instead of the retry
        // warning.
        Sdk.TokenFailures.Enqueue("INVALID_SENDER");
        Push.Register();
        f.Frames(2);
        Assert.Single(f.Engine.Errors(e => e.StartsWith(PushMessageUtil.TokenErrorPrefix, StringComparison.Ordinal)));
    }

    [Fact]
    public void TopicsAreRefusedWhileDisabledAndAFailedSubscriptionWarns()
    {
        Push.SubscribeTopic("""{"a":"news"}""");
        Assert.Equal([PushMessageUtil.DisabledWarning], Warnings);
        Assert.Empty(Sdk.Subscribed);

        Start();
        Sdk.FailingTopics.Add("offers");
        // The member values are the topics; the names "a" and "b" play no part.
        Push.SubscribeTopic("""{"a":"news","b":"offers"}""");
        f.Frames(2);

        Assert.Equal(["news", "offers"], Sdk.Subscribed);
        // One warning is left from the call while push was disabled, and the other is for
        // "offers". The failed topic still appears among the subscriptions, which shows that it
        // was attempted.
        Assert.Equal(2, Warnings.Count);
    }

    /// <summary>
    /// The last two cases fail at different steps: fetching the locale object, and asking that
    /// object for its country. In the second the object is already held, so it must be released on
    /// the failure path too.
    /// </summary>
    [Theory]
    [InlineData("DE", null, "DE")]
    [InlineData("", null, PushMessageUtil.DefaultCountry)]
    [InlineData(null, null, PushMessageUtil.DefaultCountry)]
    [InlineData("DE", PushMessageUtil.CountryClass + "." + PushMessageUtil.CountryObjectMethod, PushMessageUtil.DefaultCountry)]
    [InlineData("DE", SimPlatform.LocaleObjectClass + "." + PushMessageUtil.CountryMethod, PushMessageUtil.DefaultCountry)]
    public void TheCountryComesFromThePlatformLocaleOrFallsBackAndReleasesEveryHandle(string? country, string? failing, string expected)
    {
        // The scenario is changed after the platform was installed, which works because the
        // country is read at the time of the call.
        f.Platform.Scenario.Device.Country = country;
        if (failing is not null)
            f.Platform.FailingCalls.Add(failing);

        Assert.Equal(expected, PushMessageUtil.Instance.GetToUpperCountry());
        Assert.Equal(0, f.Platform.OpenHandles);
    }
}
