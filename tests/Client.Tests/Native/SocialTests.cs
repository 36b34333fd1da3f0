/*
 * Drives FBToolKit and FBWrapper against a simulated social SDK and checks the SDK calls, the
 * events sent to the scripts and the log. Init must complete before a login, and both finish on
 * later frames, so the tests run frames between the steps. SDK calls are compared as recorded
 * strings, usually the last one, and events are parsed from the listener's JSON. Profile pictures
 * differ: they come over HTTP from a local server and arrive as texture objects.
 */
using System.Text.Json.Nodes;
using Client.Native;
using Client.Platform;
using Client.Shell;
using Engine;

namespace Client.Tests.Native;

public sealed class SocialTests : IDisposable
{
    private const string Listener = "listener";
    private readonly NativeFixture f = new();
    private readonly FBToolKit kit = new();

    public SocialTests()
    {
        Debug.Logger.WriteToConsole = false;
        QorSDKMgr.Instance();
        // The picture and upload events are left out; the tests that need them add their own
        // listener.
        foreach (var name in new[]
        {
            SdkEventKeys.SocialLoginEvent, SdkEventKeys.SocialTokenRefreshEvent, SdkEventKeys.SocialPostToWallEvent,
            SdkEventKeys.SocialAppRequestEvent, SdkEventKeys.SocialDeleteRequestEvent, SdkEventKeys.SocialUserDetailsEvent,
            SdkEventKeys.SocialHideGameEvent, SdkEventKeys.SocialInviteEvent,
        })
            f.Native.AddListener(name, Listener);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up on each use, so a test sees the current SDK instead of one stored earlier.
    /// </summary>
    private static SocialSdk Sdk => SocialSdk.Current;

    /// <summary>
    /// Parses everything received so far on each read, so it can be asked again after further
    /// frames. A payload that is not JSON would throw here.
    /// </summary>
    private List<JsonNode> Events => [.. f.To(Listener).Select(t => JsonNode.Parse(t)!)];

    private void InitAndLogin()
    {
        FBToolKit.FacebookInit();
        // The completion of init comes on a later frame; a login before it would only report that
        // the SDK is not initialised.
        f.Frames(2);
        kit.FacebookLogin("""["public_profile"]""");
        f.Frames(2);
    }

    [Fact]
    public void InitAsksTheSdkOnceAndItsCompletionActivatesAndSetsUpSharing()
    {
        FBToolKit.FacebookInit();
        FBToolKit.FacebookInit();
        f.Frames(2);

        // Two requests before completion lead to one SDK call and one activation. The explicit
        // activation below adds the second.
        Assert.Equal(1, Sdk.InitCalls);
        Assert.Equal(1, Sdk.ActivateCalls);
        Assert.True(FBToolKit.ShareReady);
        FBToolKit.FacebookActivateApp();
        Assert.Equal(2, Sdk.ActivateCalls);
    }

    [Fact]
    public void LoginReportsNotInitialisedBadPermissionsAndTheRawResult()
    {
        kit.FacebookLogin("""["public_profile"]""");
        FBToolKit.FacebookInit();
        f.Frames(2);
        kit.FacebookLogin("not json");
        kit.FacebookLogin("""["public_profile"]""");
        f.Frames(2);

        var logins = Events.Where(e => (string?)e[SdkEventKeys.EventKey] == SdkEventKeys.SocialLoginEvent).ToList();
        // One event per attempt: before init, with permissions that are not JSON, and a real
        // login. The first two carry an error, the last the SDK's raw text.
        Assert.Equal(3, logins.Count);
        Assert.Equal(FBToolKit.NotInitialisedText, (string?)logins[0][FBToolKit.ErrorMember]);
        Assert.NotNull(logins[1][FBToolKit.ErrorMember]);
        Assert.Contains(SocialSdk.SimulatedToken, (string)logins[2][FBToolKit.MessageMember]!);
    }

    [Fact]
    public void NoTokenReachesTheLogWhileTheScriptsGetTheRawText()
    {
        InitAndLogin();
        kit.FacebookRefreshAccessToken();
        kit.FacebookGetUserDetails();
        f.Frames(2);

        // Both halves matter: scripts need the real token, while the log must not hold it.
        Assert.Contains(Events, e => ((string?)e[FBToolKit.MessageMember])?.Contains(SocialSdk.SimulatedToken, StringComparison.Ordinal) == true);
        Assert.DoesNotContain(f.Engine.Messages, m => m.Message.Contains(SocialSdk.SimulatedToken, StringComparison.Ordinal));
        // Masking ignores case in member names, goes into nested objects and arrays, and leaves
        // other values such as n as they are.
        Assert.Equal("""{"a":{"Access_Token":"***","list":[{"signature":"***"}]},"n":1}""",
            FBToolKit.Masked("""{"a":{"Access_Token":"x","list":[{"signature":"y"}]},"n":1}"""));
        // Text that is not JSON cannot be masked by member, so only its length is given:
        // "token=ab" has 8 characters.
        Assert.Equal("(8 characters)", FBToolKit.Masked("token=ab"));
    }

    [Theory]
    [InlineData("img.png", "", false, "share:|title|desc|img.png|automatic")]
    [InlineData("img.png", "https://qorpoker.test/x", true, "share:https://qorpoker.test/x|title|desc|img.png|native")]
    [InlineData("", "", false, "graph:POST me/feed message=desc")]
    public void AWallPostSharesALinkWithAnImageOrPostsTheMessage(string image, string link, bool appInstalled, string call)
    {
        if (appInstalled)
            f.Platform.Scenario.InstalledPackages.Add(NativeSettings.SocialAppPackage);
        FBToolKit.FacebookInit();
        f.Frames(2);
        kit.FacebookPostToWall("title", "caption", "desc", image, link);
        f.Frames(2);

        Assert.Equal(call, Sdk.Calls[^1]);
        Assert.Single(Events, e => (string?)e[SdkEventKeys.EventKey] == SdkEventKeys.SocialPostToWallEvent);
    }

    [Fact]
    public void SharingWithFriendsSendsTheFilterOnlyAndNothingWhenLoggedOut()
    {
        FBToolKit.FacebookInit();
        f.Frames(2);
        kit.FacebookShareWithFriends("t", "m", "", """["1","2"]""", "app_users", 5);
        // Logged out, no request is sent at all, so the one found below must come from the second
        // call.
        Assert.DoesNotContain(Sdk.Calls, c => c.StartsWith("request:", StringComparison.Ordinal));

        kit.FacebookLogin("""["public_profile"]""");
        f.Frames(2);
        kit.FacebookShareWithFriends("t", "m", "", """["1","2"]""", "app_users", 5);
        // The friends "1" and "2" do not appear, and a dash stands in the second place; the filter
        // and the limit of 5 are passed on.
        Assert.Equal("request:m|-|app_users|5|qorpoker|t", Sdk.Calls[^1]);
    }

    [Fact]
    public void DeletingARequestSendsTheEncodedPathOrWarnsWithoutAnId()
    {
        FBToolKit.FacebookInit();
        f.Frames(2);
        // The id holds path and query characters. They must be encoded, "/" to %2F and "?" to %3F,
        // so that the id stays one segment and cannot address another resource.
        kit.FacebookDelAppRequest("12/../x?y");
        // Four frames leave room for two requests in a row: the user's own id is asked for first
        // and then joined to the request id with an underscore.
        f.Frames(4);
        Assert.Equal("graph:DELETE 12%2F..%2Fx%3Fy_10001", Sdk.Calls[^1]);
        Assert.Single(Events, e => (string?)e[SdkEventKeys.EventKey] == SdkEventKeys.SocialDeleteRequestEvent);

        // Without an id in this answer the path cannot be built, so a warning replaces the delete.
        Sdk.Graph[("GET", "me")] = """{"name":"no id"}""";
        kit.FacebookDelAppRequest("99");
        f.Frames(4);
        Assert.DoesNotContain(Sdk.Calls, c => c.Contains("99_", StringComparison.Ordinal));
        Assert.Single(f.Engine.Messages, m => m.Message.StartsWith(FBToolKit.MissingIdWarning, StringComparison.Ordinal));
    }

    [Fact]
    public void InvitingSendsNoEvent()
    {
        FBToolKit.FacebookInit();
        f.Frames(2);
        kit.FacebookInviteApp("https://qorpoker.test/app", "https://qorpoker.test/p.png");
        f.Frames(2);
        // The constructor listens for this event, so its absence shows that none was sent.
        Assert.DoesNotContain(Events, e => (string?)e[SdkEventKeys.EventKey] == SdkEventKeys.SocialInviteEvent);
    }

    [Theory]
    [InlineData(true, false, 1, 0)]
    [InlineData(true, true, 0, 1)]
    [InlineData(false, false, 0, 0)]
    public void TheProfilePictureArrivesAsATextureFromThePictureHost(bool loggedIn, bool missing, int textures, int errors)
    {
        using var server = new LocalServer.Social.SocialServer { PictureMissing = missing }.Start();
        FBToolKit.PictureUrlPrefix = server.PictureUrlPrefix;
        FBToolKit.PictureUrlSuffix = LocalServer.Social.SocialServer.PictureUrlSuffix;
        var received = new List<(string Listener, object? Payload)>();
        // A texture cannot travel as JSON text, so this event arrives through the object callback
        // instead of the listener's texts.
        NativeModule.ObjectCallback = (listener, payload) => received.Add((listener, payload));
        f.Native.AddListener(SdkEventKeys.SocialProfilePictureEvent, Listener);
        FBToolKit.FacebookInit();
        f.Frames(2);
        if (loggedIn)
        {
            kit.FacebookLogin("""["public_profile"]""");
            f.Frames(2);
        }

        kit.FacebookGetProfilePic();
        // A real HTTP request takes an unknown number of frames, so the test runs until a texture
        // or an error shows up, for ten seconds at most.
        if (loggedIn)
            Assert.True(f.Engine.Host.RunUntil(() => received.Count + f.Engine.Errors().Count > 0, TimeSpan.FromSeconds(10)));
        else
            Assert.Single(f.Engine.Plain(m => m == FBToolKit.NotLoggedInText));

        Assert.Equal(textures, received.Count);
        if (textures == 1)
            Assert.Equal(LocalServer.Social.SocialServer.PictureSize, Assert.IsType<Engine.Rendering.Texture2D>(received[0].Payload).Width);
        Assert.Equal(errors, f.Engine.Errors(m => m.StartsWith(FBToolKit.PictureFailedError, StringComparison.Ordinal)).Count);
        // A missing picture still costs one request; a logged-out user causes none.
        Assert.Equal(loggedIn ? 1 : 0, server.PictureRequests);
    }

    [Fact]
    public void ASecondRequestOfOneKindTakesBothAnswers()
    {
        InitAndLogin();
        var wrapper = FBWrapper.GetInstance();
        var first = new List<string>();
        var second = new List<string>();
        wrapper.GetUserDetails(FBToolKit.UserDetailsQuery, first.Add);
        // The wrapper keeps one callback per kind of request, so this replaces the first before
        // any answer is in. Both requests still go out, and both answers reach the second
        // callback.
        wrapper.GetUserDetails(FBToolKit.UserDetailsQuery, second.Add);
        f.Frames(2);

        Assert.Empty(first);
        Assert.Equal(2, second.Count);
    }

    [Fact]
    public void TheWrapperSitsOnItsNamedObjectAndASecondOneRemovesItself()
    {
        // Created before GetInstance so that the wrapper has to attach itself to this object
        // rather than make a new one.
        var named = new GameObject(FBWrapper.ObjectName);
        var wrapper = FBWrapper.GetInstance();
        Assert.Same(named, wrapper.GameObject);
        Assert.Same(wrapper, FBWrapper.GetInstance());

        var other = new GameObject("other");
        other.AddComponent<FBWrapper>();
        f.Frames(1);
        // The duplicate takes its whole object with it, while the first wrapper stays alive.
        Assert.False(EngineObject.Exists(other));
        Assert.True(EngineObject.Exists(wrapper));
    }

    [Fact]
    public void AnUploadOfALoggedOutUserWaitsForATokenRefresh()
    {
        FBToolKit.FacebookInit();
        f.Frames(2);
        // Not among the events of the constructor, so it is added here.
        f.Native.AddListener(SdkEventKeys.SocialImageUploadEvent, Listener);
        var picture = new Engine.Rendering.Texture2D(2, 2);

        kit.FacebookUploadImage(picture, "hello");
        // No login has taken place, so the upload is held back and only token refreshes are seen,
        // two of them, before any frame runs.
        Assert.Equal(["refresh", "refresh"], Sdk.Calls);
        Assert.Single(f.Engine.Plain(m => m == FBWrapper.LoggedOutUploadText));
        f.Frames(3);

        // After the refresh has answered, the waiting upload goes out with the picture as
        // image.png and the text as message, and it sends one event.
        Assert.StartsWith("upload:me/photos source=image.png(", Sdk.Calls[^1], StringComparison.Ordinal);
        Assert.EndsWith("&message=hello", Sdk.Calls[^1], StringComparison.Ordinal);
        Assert.Single(Events, e => (string?)e[SdkEventKeys.EventKey] == SdkEventKeys.SocialImageUploadEvent);
    }
}
