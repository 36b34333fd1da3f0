/*
 * Runs Lua snippets against the native bridges and reads the effects back, partly as script
 * results and partly from the C# objects behind them. The constructor selects Android, installs a
 * simulated platform, adds a client object with a NativeModule and starts the script host last, so
 * a test begins with the bridges in place. Scripts run through Eval, which returns a value, or
 * through DoString in Raise mode, where a script error fails the test.
 */
using Client.Native;
using Client.Platform;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Scripting;

namespace Client.Tests.Native;

/// <summary>The bridges of the SDK, the toolkit, the QR codes and the review as the scripts reach them.</summary>
public sealed class BridgeScriptTests : IDisposable
{
    private readonly ScriptHostFixture scripts = new();
    private readonly SimPlatform platform;

    public BridgeScriptTests()
    {
        Application.Platform = RuntimePlatform.Android;
        platform = SimPlatform.Install(new SimScenario());
        var client = new GameObject("QorPokerClient").AddComponent<QorPokerClient>();
        client.Enabled = false;
        client.AddModule(new NativeModule());
        scripts.Start("");
    }

    public void Dispose() => scripts.Dispose();

    /// <summary>Calls with argument counts the toolkit's save operations do not take.</summary>
    public static TheoryData<string> WrongCounts => new()
    {
        "NativeToolkit.SaveScreenshot()",
        "NativeToolkit.SaveScreenshot('a', 'b', 'jpg', Rect.New(0, 0, 1, 1), 5)",
        "NativeToolkit.SaveCameraScreenshot(Camera.main)",
        "NativeToolkit.SaveCameraScreenshot(Camera.main, 'a', 'b', 'jpg', Rect.New(0, 0, 1, 1), 6)",
        "NativeToolkit.SaveImage(Texture2D.New(2, 2))",
        "NativeToolkit.SaveImage(Texture2D.New(2, 2), 'a', 'png', 4)",
    };

    [Theory]
    [MemberData(nameof(WrongCounts))]
    public void ASaveWithAnArgumentCountItDoesNotTakeIsAScriptError(string call)
    {
        new GameObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();

        // pcall gives false as its first result when the function raises, so the script error
        // arrives here as a plain boolean. The camera above exists so that Camera.main has
        // something to find.
        Assert.False(scripts.Eval<bool>($"pcall(function() {call} end)"));
    }

    [Fact]
    public void EveryCountTheSavesTakeIsAccepted()
    {
        new GameObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();

        scripts.Lua.DoString("""
            local area = Rect.New(0, 0, 4, 4)
            NativeToolkit.SaveScreenshot('s1')
            NativeToolkit.SaveScreenshot('s2', 'album')
            NativeToolkit.SaveScreenshot('s3', 'album', 'png')
            NativeToolkit.SaveScreenshot('s4', 'album', 'png', area)
            NativeToolkit.SaveCameraScreenshot(Camera.main, 'c1')
            NativeToolkit.SaveCameraScreenshot(Camera.main, 'c2', 'album', 'png', area)
            NativeToolkit.SaveImage(Texture2D.New(2, 2), 'i1')
            NativeToolkit.SaveImage(Texture2D.New(2, 2), 'i2', 'png')
            """, "test", ScriptErrorMode.Raise);
        // The eight saves use eight different names, so none overwrites another and the count must
        // reach 8. The search covers subfolders because of the albums, and both extensions because
        // some calls name no type.
        scripts.Engine.RunUntil(() => Directory.GetFiles(Application.PersistentDataPath, "*.*", SearchOption.AllDirectories).Count(p => p.EndsWith(".png", StringComparison.Ordinal) || p.EndsWith(".jpg", StringComparison.Ordinal)) == 8, 600);
    }

    [Fact]
    public void TheQueriesTheSafeAreaTheQrCodesAndTheReviewAreReachable()
    {
        Assert.Equal(34, scripts.Eval<int>("NativeToolkit.GetAPILevel()"));
        Assert.Equal(4, scripts.Eval<int>("NativeToolkit.GetSafeArea().Length"));
        Assert.Equal(Screen.Width, scripts.Eval<int>("NativeToolkit.GetSafeArea():Get(3)"));
        Assert.True(scripts.Eval<bool>("NativeToolkit.Instance ~= nil"));
        // In Lua 0 counts as true, so this maps true to 0 and false to -1; the expected -1 means
        // not installed.
        Assert.Equal(-1, scripts.Eval<int>("SDKUtils.IsInstalled('x') and 0 or -1"));
        Assert.Equal(0, scripts.Eval<int>("SDKUtils.InitSDK('{}')"));

        // sprite is left global on purpose: the Eval below reads it, while the local qr is gone
        // once this chunk ends.
        scripts.Lua.DoString("""
            local qr = QrCodeTools.Instance
            qr.BorderWidth = 2
            qr.BorderColor = Color.New(1, 0, 0, 1)
            sprite = qr:CreateSprite(100, 100, nil, 'hello')
            """, "test", ScriptErrorMode.Raise);
        Assert.Equal(2, QrCodeTools.Instance().BorderWidth);
        Assert.Equal(100, scripts.Eval<int>("sprite.texture.width"));
        // With the border width of 2 set above, a point at 0 on one axis of a 100 by 100 code lies
        // in the border, although 50 is the middle of the other.
        Assert.True(scripts.Eval<bool>("QrCodeTools.Instance:IsBorderArea(0, 50, 100, 100)"));
        Assert.True(scripts.Eval<bool>("CalyxReviewManager.Equals(CalyxReviewManager.GetInstance(), CalyxReviewManager.GetInstance())"));
        scripts.Lua.DoString("CalyxReviewManager.GetInstance():OpenReview() CalyxReviewManager.GetInstance():OpenReview('url')", "test", ScriptErrorMode.Raise);
        // Held for the life of the app: the SDK class, its object and the toolkit's device-services class.
        Assert.Equal(3, platform.OpenHandles);
    }
}
