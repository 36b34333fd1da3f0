/*
 * Exercises NativeToolkit on the simulated phone: saving images, picking them, the gallery copy,
 * device queries, and the eye protection overlay. Text events reach the fixture's Delivered list
 * and textures reach a list kept here, both under one listener name. Saving runs over several
 * frames, so those tests call RunUntilEvents before they look at files or messages. Most expected
 * sizes follow from the 64 by 48 screen set in the constructor. Some tests switch
 * Application.Platform to Desktop midway to show that the same calls then leave the platform
 * alone.
 */
using System.Text.Json;
using Client.Native;
using Client.Platform;
using Client.Shell;
using Client.Tests.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Native;

public sealed class NativeToolkitTests : IDisposable
{
    private const string Listener = "listener";

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// constructor sets the screen size and adds listeners.
    /// </summary>
    private readonly NativeFixture f = new(platform: RuntimePlatform.Android);
    private readonly List<(string Listener, object? Payload)> textures = [];

    /// <summary>
    /// The decoder is static and shared by the whole test process, so it is set only when nothing
    /// else has set one. A static constructor runs before the first instance is built.
    /// </summary>
    static NativeToolkitTests() => Texture2D.Decoder ??= new FixturePngDecoder();

    public NativeToolkitTests()
    {
        Screen.SetSize(64, 48);
        // The fixture records only text deliveries. Textures come through this second callback,
        // which needs its own list.
        NativeModule.ObjectCallback = (listener, payload) => textures.Add((listener, payload));
        foreach (var e in new[] { SdkEventKeys.ScreenshotSavedEvent, SdkEventKeys.ImageSavedEvent, SdkEventKeys.ImageWriteFailedEvent, SdkEventKeys.ImagePickedEvent, SdkEventKeys.ContactResultEvent })
            f.Native.AddListener(e, Listener);
    }

    public void Dispose() => f.Dispose();

    private static string Persistent => Application.PersistentDataPath;

    private static string Album => Path.Combine(Persistent, NativeToolkit.DefaultAlbum);

    /// <summary>Names that would leave the data folder: as file names, and as album names.</summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "../escape", NativeToolkit.DefaultAlbum },
        { "sub/file", NativeToolkit.DefaultAlbum },
        { "/tmp/rooted", NativeToolkit.DefaultAlbum },
        { "..", NativeToolkit.DefaultAlbum },
        { "fine", "../outside" },
        { "fine", "/tmp/rooted-album" },
        { "fine", "in/../../out" },
    };

    [Fact]
    public void AScreenshotOfTheWholeScreenIsAJpegInTheDefaultAlbumFollowedByOneSavedEvent()
    {
        NativeToolkit.SaveScreenshot("a");
        RunUntilEvents(1);

        string path = Path.Combine(Album, "a.jpg");
        Assert.Equal((64, 48), ImageFiles.JpegSize(File.ReadAllBytes(path)));
        var saved = Assert.Single(f.To(Listener));
        // Serialising the path gives it the same JSON escaping as the message, which matters where
        // paths contain backslashes.
        Assert.Equal($$"""{"event":"screenshot_saved","result":true,"path":{{JsonSerializer.Serialize(path)}}}""", saved);
    }

    [Fact]
    public void AGivenAreaInThePngTypeGivesAPngOfExactlyThatArea()
    {
        // The area covers columns 3 to 12 and rows 5 to 11 of the screen.
        NativeToolkit.SaveScreenshot("b", "shots", NativeToolkit.PngType, new Rect(3, 5, 10, 7));
        RunUntilEvents(1);

        var pixels = ImageFiles.ReadPng(File.ReadAllBytes(Path.Combine(Persistent, "shots", "b.png")), out int w, out int h);
        Assert.Equal((10, 7), (w, h));
        // PNG rows run from the top while screen rows count from the bottom, so y is flipped.
        // Image row 0 must hold screen row 5 + 6 = 11, and image row 6 must hold screen row 5.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal(HeadlessFrameCapture.TestPixel(3 + x, 5 + (h - 1 - y)), pixels[y * w + x]);
    }

    [Fact]
    public void SaveImageWritesStraightIntoTheDataFolderAndMakesNoFolder()
    {
        var texture = new Texture2D(4, 3);

        // No album is passed, so the file lands directly in the data folder and the default album
        // folder must not appear as a side effect.
        NativeToolkit.SaveImage(texture, "img");
        RunUntilEvents(1);

        Assert.Equal((4, 3), ImageFiles.JpegSize(File.ReadAllBytes(Path.Combine(Persistent, "img.jpg"))));
        Assert.False(Directory.Exists(Album));
        Assert.StartsWith("""{"event":"image_saved","result":true,"path":""", Assert.Single(f.To(Listener)));
    }

    [Fact]
    public void ACameraPictureReadsTheCamerasTextureAndThenLetsGoOfIt()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();

        NativeToolkit.SaveCameraScreenshot(camera, "c", "album", NativeToolkit.PngType, new Rect(0, 0, 8, 8));
        RunUntilEvents(1);

        var (drawn, target) = Assert.Single(((HeadlessFrameCapture)EngineContext.Current.FrameCapture).RenderedCameras);
        Assert.Same(camera, drawn);
        // The render target has the size of the whole screen with no depth, although only an 8 by
        // 8 area is saved.
        Assert.Equal((64, 48, 0), (target!.Width, target.Height, target.Depth));
        // Afterwards the target is destroyed, and neither the camera nor the active render texture
        // refers to it. A leftover reference would send later drawing into a dead texture.
        Assert.False(target.IsAlive);
        Assert.Null(camera.TargetTexture);
        Assert.Null(ActiveRenderTexture.Value);
        Assert.True(File.Exists(Path.Combine(Persistent, "album", "c.png")));
    }

    [Fact]
    public void OnTheOtherPlatformKindTheSavedEventComesWithNothingWritten()
    {
        Application.Platform = RuntimePlatform.Desktop;

        NativeToolkit.SaveScreenshot("d");
        RunUntilEvents(1);

        // On this platform kind the reported path lies directly in the data folder, without the
        // album, and is joined with a slash. The search below then finds no JPEG at all.
        Assert.Equal($$"""{"event":"screenshot_saved","result":true,"path":{{JsonSerializer.Serialize(Persistent + "/d.jpg")}}}""", Assert.Single(f.To(Listener)));
        Assert.Empty(Directory.GetFiles(Persistent, "*.jpg", SearchOption.AllDirectories));
    }

    [Fact]
    public void AFailedWriteSendsTheFailureAndHalfASecondLaterTheSavedEvent()
    {
        // A folder where the file should go makes the write fail, also for a user whom permissions do not stop.
        Directory.CreateDirectory(Path.Combine(Album, "e.jpg"));
        var times = new List<float>();
        // This replaces the fixture's callback, so it must still add to Delivered: both
        // RunUntilEvents and To read that list.
        NativeModule.StringCallback = (listener, text) =>
        {
            f.Delivered.Add((listener, text));
            times.Add(Time.RealtimeSinceStartup);
        };

        NativeToolkit.SaveScreenshot("e");
        RunUntilEvents(2);

        var events = f.To(Listener);
        Assert.StartsWith("""{"event":"image_write_failed","error":""", events[0]);
        Assert.Contains("e.jpg", events[0]);
        Assert.StartsWith("""{"event":"screenshot_saved","result":true,""", events[1]);
        // The saved event follows even after a failure, but only once the settle time has passed.
        // The 0.02 s of slack accepts a gap slightly under that time.
        Assert.True(times[1] - times[0] >= NativeToolkit.WriteSettleSeconds - 0.02f, $"{times[1] - times[0]} s between the events");
    }

    /// <summary>
    /// The album "in/../../out" goes one folder down and two up, so it ends outside even though it
    /// starts with a plain name. The file name "sub/file" is refused too, although it would only
    /// reach a subfolder.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void ANameThatLeavesTheDataFolderIsReportedAsAFailedWriteAndWritesNothing(string fileName, string album)
    {
        // Counting from the parent folder catches a file written one level up, as "../escape"
        // would do, as well as one inside the data folder.
        string outside = Path.GetDirectoryName(Persistent)!;
        var before = Directory.GetFiles(outside, "*", SearchOption.AllDirectories).Length;

        NativeToolkit.SaveScreenshot(fileName, album);
        // A refused name takes the same two-event route as a failed write: first the failure, then
        // the saved event.
        RunUntilEvents(2);

        var events = f.To(Listener);
        Assert.StartsWith("{\"event\":\"image_write_failed\",\"error\":\"" + NativeToolkit.RefusedNameText, events[0]);
        Assert.StartsWith("""{"event":"screenshot_saved","result":true,""", events[1]);
        Assert.Equal(before, Directory.GetFiles(outside, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void PickedImagesArriveAsTexturesOfTheirOwnSize()
    {
        string picked = Path.Combine(Persistent, "picked.png");
        File.WriteAllBytes(picked, ImageFiles.WritePng(300, 200, new Color32(10, 20, 30, 255)));
        // The content is a readable PNG and the last extension is .png, so only the GIF in the
        // middle of the name sets this file apart. It must give no texture.
        string skipped = Path.Combine(Persistent, "Anim.GIF.png");
        File.WriteAllBytes(skipped, ImageFiles.WritePng(2, 2, new Color32(1, 1, 1, 255)));
        var toolkit = NativeToolkit.Instance();

        toolkit.OnPickImage(skipped);
        toolkit.OnPickImage(picked);
        toolkit.OnCameraFinished(picked);
        f.Frames(2);

        // Three calls give two textures, both 300 by 200: one from the picker and one from the
        // camera.
        Assert.Equal(2, textures.Count);
        Assert.All(textures, t => Assert.Equal((Listener, 300, 200), (t.Listener, ((Texture2D)t.Payload!).Width, ((Texture2D)t.Payload!).Height)));
        // Both OnPickImage calls log a warning with this prefix, including the one for the skipped
        // file. The camera call adds none.
        Assert.Equal(2, f.Engine.Warnings(w => w.StartsWith(NativeToolkit.PickImagePrefix, StringComparison.Ordinal)).Count);
        Assert.Single(f.Engine.Warnings(w => w == NativeToolkit.PickImagePrefix + picked));
    }

    [Fact]
    public void PickingAndTheCameraGoThroughThePlatformWhichAnswersTheToolkitsObject()
    {
        string fixture = Path.Combine(Persistent, "fixture.png");
        File.WriteAllBytes(fixture, ImageFiles.WritePng(5, 6, new Color32(200, 0, 0, 255)));
        // This puts a new simulated platform in place of the fixture's. f.Platform still refers to
        // the first one, so its call records say nothing about this test.
        SimPlatform.Install(new SimScenario { PickedImage = fixture, CameraImage = fixture });

        NativeToolkit.PickImage("{}");
        NativeToolkit.TakeCameraShot("{}");
        // The platform answers on a later frame, so both calls must return before any texture
        // arrives.
        Assert.Empty(textures);
        f.Frames(3);

        Assert.Equal(2, textures.Count);
        Assert.All(textures, t => Assert.Equal(5, ((Texture2D)t.Payload!).Width));
    }

    [Fact]
    public void AContactIsSentAsATextMember()
    {
        NativeToolkit.OnIOSContact("""{"name":"Ann","phone":"1"}""");

        // The contact JSON is sent as an escaped string, not as a nested object, so a receiver has
        // to parse it a second time.
        Assert.Equal(["""{"event":"contact_result","contact":"{\"name\":\"Ann\",\"phone\":\"1\"}"}"""], f.To(Listener));
    }

    [Fact]
    public void TheGalleryCopyComesAfterTheToolkitAndStaysInTheGallery()
    {
        string image = Path.Combine(Persistent, "g.png");
        // Three bytes that form no image are enough, because the copy must carry the content over
        // byte for byte.
        File.WriteAllBytes(image, [1, 2, 3]);

        NativeToolkit.AddImageToGalleryV2(image, "Holiday");

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(SimPlatform.GalleryRoot, "Holiday", "g.png")));
        // An album outside the gallery throws to the caller here, unlike SaveScreenshot, which
        // reports a refused name by an event.
        Assert.Throws<PlatformCallException>(() => NativeToolkit.AddImageToGalleryV2(image, "../escape"));
        // After one successful and one failed call a single handle is open, so handles do not pile
        // up with each call.
        Assert.Equal(1, f.Platform.OpenHandles);
    }

    [Fact]
    public void TheQueriesAndTheInstallerAnswerOnThePhoneKindAndDoNothingElsewhere()
    {
        Assert.Equal(34, NativeToolkit.GetAPILevel());
        Assert.Equal(2, NativeToolkit.GetCountryCode().Length);
        Assert.Equal(2, NativeToolkit.GetLanguageCode().Length);
        NativeToolkit.Instance().InstallApk("/data/update.apk", "ignored");
        // Single() throws on more than one argument, so this also shows that the second argument
        // of InstallApk is not passed on.
        Assert.Equal(["/data/update.apk"], f.Platform.CallsOf(AndroidDeviceServices.ClassName, NativeToolkit.InstallApkMethod).Select(c => c.Arguments.Single()));
        Assert.Contains(f.Platform.Log, line => line.Text.EndsWith("/data/update.apk", StringComparison.Ordinal));
        Assert.Equal([0f, 0f, 64f, 48f], NativeToolkit.GetSafeArea());

        Application.Platform = RuntimePlatform.Desktop;
        // The count is taken after the switch to Desktop. The toolkit already exists by then, so
        // each call has to look at the current platform and must not add to the record.
        int calls = f.Platform.Calls.Count;
        NativeToolkit.PickImage("{}");
        NativeToolkit.TakeCameraShot("{}");
        NativeToolkit.AddImageToGalleryV2("x", "y");
        NativeToolkit.Instance().InstallApk("/data/update.apk");
        Assert.Equal(calls, f.Platform.Calls.Count);
    }

    [Fact]
    public void ASecondToolkitDestroysItsOwnObjectAndEyeProtectionKeepsTheToolkitAcrossScenes()
    {
        SceneManager.Register("next", () => { });
        SceneManager.Register("after", () => { });
        var first = NativeToolkit.Instance();
        var second = new GameObject("other").AddComponent<NativeToolkit>();
        // The extra toolkit is gone after one frame, together with the whole object it sat on, and
        // the first stays the instance.
        f.Frames();
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(first, NativeToolkit.Instance());

        SceneManager.LoadScene("next");
        f.Frames();
        // Without eye protection the toolkit goes with its scene, and Instance() makes a new one.
        Assert.NotSame(first, NativeToolkit.Instance());

        // Turning the mode on is what carries the object over the next scene load, where the same
        // instance must come back.
        NativeToolkit.SetEyeProtectionMode(true);
        var kept = NativeToolkit.Instance();
        SceneManager.LoadScene("after");
        f.Frames();
        Assert.Same(kept, NativeToolkit.Instance());
    }

    [Fact]
    public void TheOverlayLiesOverEveryOtherGuiAndLeavesColourAndDepthAsTheyWere()
    {
        var renderer = new HeadlessRenderer();
        NativeToolkit.SetEyeProtectionMode(true);
        // The painter is created after the toolkit so that its OnGUI runs later and sees whatever
        // colour and depth the toolkit left behind.
        var painter = new GameObject("painter").AddComponent<GuiPainter>();

        f.Frames();
        renderer.Render(EngineContext.Current);

        // The last command in the list is drawn on top. The painter issues its box after the
        // overlay, so the overlay comes last by depth and not by call order.
        var last = renderer.Gui[^1];
        Assert.Equal((GuiCommandKind.Image, new Rect(0, 0, 64, 48), NativeToolkit.EyeProtectionColor), (last.Kind, last.Rect, last.Color));
        Assert.Same(Texture2D.WhiteTexture, last.Image);
        Assert.Single(renderer.Gui, c => c.Kind == GuiCommandKind.Image);
        Assert.Equal((Color.White, 0), painter.SeenAfterToolkit);

        NativeToolkit.SetEyeProtectionMode(false);
        f.Frames();
        renderer.Render(EngineContext.Current);
        // The painter's box is still drawn, so the check below looks at a real list and cannot
        // pass just because nothing was rendered.
        Assert.NotEmpty(renderer.Gui);
        Assert.DoesNotContain(renderer.Gui, c => c.Kind == GuiCommandKind.Image);
    }

    /// <summary>
    /// Stops as soon as enough texts have arrived, so events that come later are not seen. Tests
    /// that need an exact number check the list themselves.
    /// </summary>
    private void RunUntilEvents(int count) => f.Engine.RunUntil(() => f.To(Listener).Count >= count, 600);

    /// <summary>Draws one box in a later component, and notes the GUI colour and depth its own drawing starts from.</summary>
    private sealed class GuiPainter : Behaviour
    {
        public (Color, int) SeenAfterToolkit { get; private set; }

        protected override void OnGUI()
        {
            SeenAfterToolkit = (GUI.Color, GUI.Depth);
            GUI.Box(new Rect(1, 1, 5, 5), "");
        }
    }
}
