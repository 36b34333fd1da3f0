/*
 * Exercises the app update notice from the request to the button press. The constructor points the
 * notice service at a NoticeServer started for the test and sets the channel, version and download
 * link that the request and the notice use. Show then runs UpdateTipsManager's routine on the
 * engine until a view appears, with the server's Content or Fault deciding the reply. Other tests
 * call ShowNotice, IsForceUpdate, BuildNoticeUrl or the rich text parser directly. The settings
 * are static, so they are set again before each test, and tests in the shared collection do not
 * run at the same time.
 */
using System.Collections;
using System.Net;
using Client.Common;
using Client.Tests.Shell;
using Client.UI.Views;
using Client.Update;
using Engine;
using LocalServer.Notice;

namespace Client.Tests.UI.Ext;

/// <summary>The tests that point the process-wide notice service location at a stand-in of their own.</summary>
[CollectionDefinition(Name)]
public sealed class UpdateNoticeCollection
{
    /// <summary>
    /// xUnit joins the definition and the test class by this string, so both attributes must use
    /// the same value.
    /// </summary>
    public const string Name = "Update notices";
}

[Collection(UpdateNoticeCollection.Name)]
public sealed class UpdateNoticeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the server is already started when
    /// the constructor reads its BaseUrl.
    /// </summary>
    private readonly NoticeServer server = new NoticeServer().Start();
    private readonly TestEngine engine = new();
    /// <summary>
    /// Collects the addresses passed to Application.OpenUrlHandler, so a test can assert what would
    /// have been opened.
    /// </summary>
    private readonly List<string> opened = [];

    public UpdateNoticeTests()
    {
        UpdateNoticeSettings.ProductionBaseUrl = server.BaseUrl;
        UpdateNoticeSettings.TestBaseUrl = server.BaseUrl;
        DebugSettings.DebugMode = false;
        // The space and the ampersand in the channel id make the URL test depend on correct query
        // encoding, and 1.2.0 is the app version that the replies are matched against.
        AppData.ChannelData = new QorChannelData { ChannelID = "desk top&1", Version = "1.2.0" };
        AppData.HotUpdateData = new HotUpdateData { MinVersion = "1.0.0", DownLoadURL = "https://store.example/app" };
        Application.OpenUrlHandler = opened.Add;
        // The notice view is placed below the main UI root, so an object of that name has to exist
        // before a notice is shown.
        _ = new GameObject(UIRoots.MainRootName);
    }

    public void Dispose()
    {
        engine.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Builds the reply body. A null list leaves its field out, while "[]" sends it empty, and the
    /// routine treats the two differently. Forcing can come from the data (dataForce) or from the
    /// announcement (isForce); the announcement's own force_update stays 0.
    /// </summary>
    private static string Data(string? targets, string? versions, int dataForce = 0, int isForce = 0, string link = "https://store.example/new") =>
        "{\"force_update\":" + dataForce
        + (targets is null ? "" : ",\"target_versions\":" + targets)
        + (versions is null ? "" : ",\"versions\":" + versions)
        + ",\"announcements_list\":[{\"id\":3,\"title\":\"New\",\"content\":\"<center>Hello</center>\",\"link\":\"" + link
        + "\",\"order\":1,\"force_update\":0,\"is_force\":" + isForce + "}]}";

    /// <summary>Runs the notice routine until the notice is shown (or the routine ended), and returns its view.</summary>
    private (IEnumerator Routine, Func<bool> Ended, UpdateTipsView? View) Show(UpdateKind kind)
    {
        // Set by Wrap once the inner routine has finished, which tells a routine that ended
        // without a notice from one still waiting for its view to close.
        bool ended = false;
        var routine = UpdateTipsManager.ShowUpdateNotice(kind);
        RoutineHost.StartRoutine(Wrap(routine, () => ended = true));
        // The request needs real time to reach the server, so frames are run until something
        // happens, and the test fails after ten seconds.
        Assert.True(engine.Host.RunUntil(() => ended || UpdateTipsManager.Current is not null, TimeSpan.FromSeconds(10)));
        return (routine, () => ended, UpdateTipsManager.Current);

        static IEnumerator Wrap(IEnumerator inner, Action done)
        {
            yield return RoutineHost.StartRoutine(inner);
            done();
        }
    }

    /// <summary>
    /// Each row gives the two version lists, the two force flags and the update kind, then the
    /// expected title and forcing. An empty title stands for the default notice. With app version
    /// 1.2.0, versions ["9.9.9"] alone gives the default notice, but target_versions ["1.2.0"]
    /// beside it gives the announcement.
    /// </summary>
    [Theory]
    // Present but empty target versions: the first announcement for any app version.
    [InlineData("[]", "[\"9.9.9\"]", 0, 0, UpdateKind.HaveNewerApp, "New", false)]
    // No target versions and versions without the app's: the default notice, forced for a mandatory update.
    [InlineData(null, "[\"9.9.9\"]", 0, 0, UpdateKind.MustUpdateAPP, "", true)]
    [InlineData(null, "[\"9.9.9\"]", 0, 0, UpdateKind.HaveNewerApp, "", false)]
    [InlineData(null, "[\"1.2.0\"]", 0, 0, UpdateKind.HaveNewerApp, "New", false)]
    [InlineData("[\"1.2.0\"]", "[\"9.9.9\"]", 0, 0, UpdateKind.HaveNewerApp, "New", false)]
    [InlineData(null, null, 0, 0, UpdateKind.HaveNewerApp, "New", false)]
    // The announcement's own flag, and the data's flag, force it.
    [InlineData("[]", null, 0, 1, UpdateKind.HaveNewerApp, "New", true)]
    [InlineData("[]", null, 1, 0, UpdateKind.HaveNewerApp, "New", true)]
    // A chosen announcement of a mandatory update that nothing forces is not forced.
    [InlineData("[]", null, 0, 0, UpdateKind.MustUpdateAPP, "New", false)]
    public void TheAnnouncementAndItsForcingFollowTheReply(string? targets, string? versions, int dataForce, int isForce, UpdateKind kind, string title, bool forced)
    {
        server.Content = Data(targets, versions, dataForce, isForce);
        var (_, _, view) = Show(kind);
        Assert.NotNull(view);
        Assert.Equal(title, view.titleLabel!.text);
        Assert.Equal(forced, view.Forced);
        // The default notice brings its own message, while the announcement's content arrives as
        // "Hello" because its center tags are removed.
        Assert.Equal(title == "" ? ClientTexts.AppUpdateMessage : "Hello", view.contentLabel!.text);
        Assert.Equal(forced ? UpdateTipsView.QuitText : UpdateTipsView.CloseText, view.secondLabel!.text);
        Assert.Equal(UpdateTipsView.HeadingText, view.headingLabel!.text);
    }

    [Fact]
    public void AnAppVersionBelowTheLowestForcesTheUpdateAndOneThatCannotBeComparedDoesNot()
    {
        server.Content = Data("[]", null);
        AppData.HotUpdateData = new HotUpdateData { MinVersion = "1.5.0" };
        // Both objects are left at their defaults, so only the comparison of versions can force
        // the update: 1.2.0 is below 1.5.0, while 1.x.0 has a part that is no number and gives
        // false with one logged error.
        var data = new UpdateNoticeData();
        var announcement = new UpdateAnnouncement();
        Assert.True(UpdateTipsManager.IsForceUpdate(data, announcement));
        AppData.HotUpdateData = new HotUpdateData { MinVersion = "1.x.0" };
        Assert.False(UpdateTipsManager.IsForceUpdate(data, announcement));
        Assert.Single(engine.Errors(e => e.Contains("could not be compared", StringComparison.Ordinal)));

        // Through the routine: the reply does not force it, the lowest version does.
        AppData.HotUpdateData = new HotUpdateData { MinVersion = "1.5.0" };
        Assert.True(Show(UpdateKind.HaveNewerApp).View!.Forced);
    }

    /// <summary>
    /// Runs the same failed comparison through the whole routine: the announcement must still
    /// appear, unforced, instead of the routine hanging or ending without a view.
    /// </summary>
    [Fact]
    public void AVersionThatCannotBeComparedStillEndsTheRequest()
    {
        server.Content = Data("[]", null);
        AppData.HotUpdateData = new HotUpdateData { MinVersion = "one.two" };
        var view = Show(UpdateKind.HaveNewerApp).View;
        Assert.NotNull(view);
        Assert.Equal("New", view.titleLabel!.text);
        Assert.False(view.Forced);
    }

    [Theory]
    [InlineData(UpdateKind.MustHotUpdateData)]
    [InlineData(UpdateKind.HaveNewerData)]
    [InlineData(UpdateKind.NotHotUpdate)]
    public void DataKindsEndTheRoutineAtOnce(UpdateKind kind)
    {
        // A first MoveNext that returns false means that the routine ended before its first yield,
        // so no request can have been sent.
        Assert.False(UpdateTipsManager.ShowUpdateNotice(kind).MoveNext());
        Assert.Empty(server.Queries);
    }

    /// <summary>
    /// Whatever goes wrong, from a refused connection to a reply without data, the player gets the
    /// same default notice with the configured download link.
    /// </summary>
    [Theory]
    [InlineData(NoticeFault.RefuseConnection)]
    [InlineData(NoticeFault.ServerError)]
    [InlineData(NoticeFault.NotJson)]
    [InlineData(NoticeFault.ErrorCode)]
    [InlineData(NoticeFault.NoData)]
    public void EveryFailureEndsInTheDefaultNoticeAndTheRoutineEndsWhenItCloses(NoticeFault fault)
    {
        server.Fault = fault;
        var (_, ended, view) = Show(UpdateKind.HaveNewerApp);
        Assert.NotNull(view);
        Assert.Equal("", view.titleLabel!.text);
        Assert.Equal(ClientTexts.AppUpdateMessage, view.contentLabel!.text);
        Assert.Equal("https://store.example/app", view.data!.downloadLink);
        Assert.False(view.Forced);
        // The routine stays alive while the notice is open, so a caller that waits for it is held
        // until the player closes the view.
        Assert.False(ended());
        view.OnClose();
        Assert.True(engine.Host.RunUntil(ended, TimeSpan.FromSeconds(5)));
        // The view converts to false once it has been destroyed. Closing must not open the
        // download either, so no address was collected.
        Assert.False(view);
        Assert.Empty(opened);
    }

    [Fact]
    public void TheUrlCarriesTheSignedValuesInOrderAndTheServiceChecksTheSignature()
    {
        // The timestamp is in whole seconds, so it is checked against readings taken just before
        // and after the URL is built.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string url = UpdateTipsManager.BuildNoticeUrl();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.StartsWith(server.BaseUrl + NoticeServer.ProductionPath + "?", url, StringComparison.Ordinal);
        string query = url.Split('?', 2)[1];
        var pairs = query.Split('&').Select(p => p.Split('=', 2)).ToList();
        Assert.Equal(["channel_id", "nonce", "timestamp", "version", "sign"], pairs.Select(p => p[0]));
        // Form encoding turns the space into a plus and the ampersand into %26; a bare ampersand
        // would split the pair in two.
        Assert.Equal("desk+top%261", pairs[0][1]);
        Assert.Matches("^[0-9a-f]{32}$", pairs[1][1]);
        Assert.InRange(long.Parse(pairs[2][1], System.Globalization.CultureInfo.InvariantCulture), before, after);
        Assert.Equal("1.2.0", pairs[3][1]);
        // The signature must hold for the production key only, and changing a single signed value
        // has to break it.
        Assert.True(NoticeServer.SignatureHolds(query, NoticeServer.ProductionKey));
        Assert.False(NoticeServer.SignatureHolds(query, NoticeServer.TestKey));
        Assert.False(NoticeServer.SignatureHolds(query.Replace("1.2.0", "1.2.1", StringComparison.Ordinal), NoticeServer.ProductionKey));

        // The signature is the MD5 of the values sorted by key, joined, with the key at the end.
        var values = pairs.Take(4).ToDictionary(p => p[0], p => WebUtility.UrlDecode(p[1]));
        // The decoded values are signed, not their encoded forms. Here the text is "desk top&1",
        // the nonce, the timestamp and "1.2.0", joined by ampersands in ordinal key order and
        // followed by the key.
        string text = string.Join("&", values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => v.Value)) + "&" + NoticeServer.ProductionKey;
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text))), pairs[4][1]);

        // Debug mode changes both the path and the key, and a second URL must carry a new nonce.
        DebugSettings.DebugMode = true;
        string test = UpdateTipsManager.BuildNoticeUrl();
        Assert.StartsWith(server.BaseUrl + NoticeServer.TestPath + "?", test, StringComparison.Ordinal);
        Assert.True(NoticeServer.SignatureHolds(test.Split('?', 2)[1], NoticeServer.TestKey));
        Assert.NotEqual(pairs[1][1], test.Split('&')[1].Split('=')[1]);
    }

    [Fact]
    public async Task AWronglySignedRequestGetsAnErrorCode()
    {
        // The version is changed after signing, so the signature still belongs to 1.2.0 and no
        // longer matches the query.
        string wrong = UpdateTipsManager.BuildNoticeUrl().Replace("version=1.2.0", "version=1.3.0", StringComparison.Ordinal);
        string right = UpdateTipsManager.BuildNoticeUrl();
        using var client = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // GetStringAsync throws on an HTTP error status, so the bad signature has to be reported
        // inside a successful response, through errorCode.
        string body = await client.GetStringAsync(new Uri(wrong));
        Assert.Contains("\"errorCode\":" + NoticeServer.BadSignatureCode, body, StringComparison.Ordinal);
        string good = await client.GetStringAsync(new Uri(right));
        Assert.StartsWith("{\"errorCode\":0,", good, StringComparison.Ordinal);
    }

    [Fact]
    public void ShowingANoticeMarksItShownAndClosingRunsTheCallbackOnce()
    {
        int closed = 0;
        // The flag is static and may still be true from another test, so it is cleared before
        // checking that ShowNotice sets it.
        UpdateTipsManager.noticeShown = false;
        UpdateTipsManager.ShowNotice(new UpdateAnnouncement { title = "T", content = "", link = "" }, false, () => closed++);
        var view = UpdateTipsManager.Current!;
        Assert.True(UpdateTipsManager.noticeShown);
        Assert.Equal(1, PrefsStore.GetInt(AppConstants.UpdateNoticeShownKey));
        Assert.Equal(UIRoots.GetMainRoot()!.Transform, view.Transform.Parent);
        Assert.Equal("", view.contentLabel!.text);
        // Both calls come before the next frame, while the view can still be reached, and yet the
        // callback may run only once.
        view.ClosePanel();
        view.ClosePanel();
        engine.Host.RunFrame();
        Assert.Equal(1, closed);
        Assert.False(view);
    }

    [Theory]
    // A forced notice: both buttons quit, the download leaves it open.
    [InlineData(true, "https://store.example/new", "https://store.example/new")]
    // The reply's link, and the configured one when the reply's is empty, a placeholder or not a web address.
    [InlineData(false, "https://store.example/new", "https://store.example/new")]
    [InlineData(false, "", "https://store.example/app")]
    [InlineData(false, "#", "https://store.example/app")]
    [InlineData(false, "file:///etc/passwd", "https://store.example/app")]
    [InlineData(false, "javascript:alert(1)", "https://store.example/app")]
    public void TheButtonsFollowTheForcingAndTheDownloadOpensOnlyWebAddresses(bool forced, string link, string expected)
    {
        int closed = 0;
        UpdateTipsManager.ShowNotice(new UpdateAnnouncement { title = "T", content = "c", link = link }, forced, () => closed++);
        var view = UpdateTipsManager.Current!;
        view.OnDownload();
        engine.Host.RunFrame();
        Assert.Equal([expected], opened);
        // A forced notice survives the download, so the player cannot get past it that way; an
        // optional one closes and runs its callback once.
        Assert.Equal(forced, (bool)view);
        Assert.Equal(forced ? 0 : 1, closed);
        if (!forced) return;
        Assert.False(Application.IsQuitting);
        // On a forced notice the close button asks the application to quit. The view stays and the
        // callback does not run, so nothing that waits for the notice carries on.
        view.OnClose();
        Assert.True(Application.IsQuitting);
        engine.Host.RunFrame();
        Assert.True(view);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void NothingOpensWhenNeitherLinkIsAWebAddress()
    {
        // An ftp address fails the web address check just as "#" does, so the fallback is refused
        // too and nothing opens.
        AppData.HotUpdateData = new HotUpdateData { DownLoadURL = "ftp://store.example/app" };
        UpdateTipsManager.ShowNotice(new UpdateAnnouncement { title = "T", content = "c", link = "#" }, false, () => { });
        UpdateTipsManager.Current!.OnDownload();
        Assert.Empty(opened);
    }

    /// <summary>
    /// The first line break in the third row is a backslash followed by the letter n, as text, not
    /// a newline character. Tags match in any case, colours become label codes closed by [-],
    /// center tags are dropped, and null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("a\\nb<br>c<BR/>d<br />e", "a\nb\nc\nd\ne")]
    [InlineData("<color=#FF8800>hot</color> deal", "[FF8800]hot[-] deal")]
    [InlineData("<CENTER>title</Center> body", "title body")]
    public void RichTextBecomesLabelMarkup(string? content, string expected) =>
        Assert.Equal(expected, NoticeRichTextUtil.ParseRichText(content));
}
