/*
 * Checks that the toolkit's picture calls neither read nor write outside the app's folders and
 * refuse absurd sizes early. HostileFolders supplies a data folder, an outside folder with a
 * watched file and links between them, and its AssertOutsideUntouched closes the tests that could
 * have changed something there. Calls that might never return or use up memory run in a child
 * process through HostileRun, whose printed lines are then compared.
 */
using System.Diagnostics;
using Client.Native;
using Client.Platform;
using Engine;
using Engine.Rendering;
using Hostile.CrashHelper.Run;

namespace Client.Tests.Native;

/// <summary>The toolkit's file and picture calls with hostile paths and sizes.</summary>
public sealed class HostileToolkitTests : IDisposable
{
    private readonly HostileFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// The cases are descriptions, not paths, because the paths depend on folders that exist only
    /// once the test and its fixture run; the switch below turns them into paths.
    /// </summary>
    public static TheoryData<string> ForeignImages => ["the watched file", "a climb out of the data folder", "a link to the watched file", "a folder", "a missing file"];

    [Theory]
    [MemberData(nameof(ForeignImages))]
    public void AnImageFromOutsideOurFoldersIsRefusedLikeAFailedWrite(string kind)
    {
        using var f = new NativeFixture(platform: RuntimePlatform.Android);
        f.Native.AddListener(SdkEventKeys.ImageWriteFailedEvent, "listener");
        string persistent = Application.PersistentDataPath;
        string image = kind switch
        {
            "the watched file" => folders.Secret,
            "a climb out of the data folder" => Path.GetRelativePath(persistent, folders.Secret),
            "a link to the watched file" => HostileFolders.Link(Path.Combine(persistent, "linked.png"), folders.Secret),
            "a folder" => Directory.CreateDirectory(Path.Combine(persistent, "pictures.png")).FullName,
            _ => Path.Combine(persistent, "missing.png"),
        };

        // A refusal is reported through the same event as a failed write, so the listener gets one
        // message and no exception is expected.
        NativeToolkit.AddImageToGalleryV2(image, "Holiday");
        f.Frames(2);

        Assert.Empty(f.Platform.CallsOf(AndroidDeviceServices.ClassName, NativeToolkit.AddImageToGalleryMethod));
        Assert.Contains(NativeToolkit.RefusedNameText + image, Assert.Single(f.To("listener")), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(SimPlatform.GalleryRoot, "Holiday")));
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void DevicesAndPipesAreNeverCopiedToTheGalleryInAChildUnderAHeapLimit()
    {
        string persistent = folders.Persistent;
        Directory.CreateDirectory(persistent);
        string pipe = Path.Combine(persistent, "pipe.png");
        using (var mkfifo = Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit(TimeSpan.FromSeconds(30));
        // /dev/zero and /dev/urandom never end, and reading a pipe nobody writes to blocks. A copy
        // that started would hang or grow without limit, hence the child process for each of them.
        var images = new[] { "/dev/zero", "/dev/urandom", HostileFolders.Link(Path.Combine(persistent, "zero.png"), "/dev/zero"), pipe };

        foreach (var image in images)
            Assert.Equal(["called"], HostileRun.Start("gallery", folders.Data, image).AssertFinished().Of("result: "));

        Assert.False(Directory.Exists(Path.Combine(folders.Data, SimPlatform.GalleryFolder, "hostile")));
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void AQrCodeLargerThanAnyTextureIsRefusedBeforeItsModulesAreLaidOut()
    {
        using var engine = new Shell.TestEngine();
        // The counter covers this thread. Both refusals together may allocate at most 1 << 20
        // bytes, 1 MiB, while 50,000 by 50,000 modules are 2.5 billion, more than an int can
        // count.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ArgumentOutOfRangeException>(() => new QrCodeTools().CreateTexture2D(50_000, 50_000, null, "hostile"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new QrCodeTools().EncodeMatrix(50_000, 50_000, "hostile"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 1 << 20);

        var run = HostileRun.Start("qr", folders.Data, "50000", "50000").AssertFinished();
        Assert.Contains("is no texture size", Assert.Single(run.Of("refused: ")), StringComparison.Ordinal);
        // The ordinary size shows that the child does produce a code, so the refusal above comes
        // from the size.
        Assert.Equal(["made"], HostileRun.Start("qr", folders.Data, "200", "200").AssertFinished().Of("result: "));
    }

    [Theory]
    [InlineData("shot", null)]
    [InlineData("shot", "album")]
    [InlineData("plain", "linked-album")]
    public void AScreenshotOrImageNeverWritesThroughALinkOutOfTheDataFolder(string name, string? album)
    {
        using var f = new NativeFixture(platform: RuntimePlatform.Android);
        f.Native.AddListener(SdkEventKeys.ImageWriteFailedEvent, "listener");
        string persistent = Application.PersistentDataPath;
        // Three ways out are laid: a file link in the data folder, one inside an album, and an
        // album that is itself a link. The theory's cases meet them in that order, the last with a
        // name that does not exist yet.
        HostileFolders.Link(Path.Combine(persistent, "shot.png"), folders.Secret);
        HostileFolders.Link(Path.Combine(persistent, "album", "shot.png"), folders.Secret);
        HostileFolders.Link(Path.Combine(persistent, "linked-album"), folders.Outside);
        var texture = new Texture2D(4, 3);

        if (album is null) NativeToolkit.SaveImage(texture, name, NativeToolkit.PngType);
        else NativeToolkit.SaveScreenshot(name, album, NativeToolkit.PngType, new Rect(0, 0, 4, 3));
        // The failure may be reported some frames later, so frames run until a message arrives,
        // for 60 rounds at most.
        for (int i = 0; i < 60 && f.To("listener").Count == 0; i++) f.Frames();

        Assert.StartsWith(NativeToolkit.RefusedNameText, System.Text.Json.JsonDocument.Parse(Assert.Single(f.To("listener"))).RootElement.GetProperty(NativeToolkit.ErrorMember).GetString());
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void AWebCachePathThroughALinkIsRefused()
    {
        using var engine = new Shell.TestEngine();
        string persistent = Application.PersistentDataPath;
        HostileFolders.Link(Path.Combine(persistent, "cache-link"), folders.Outside);
        HostileFolders.Link(Path.Combine(persistent, "picture.png"), folders.Secret);

        // The file itself need not exist: the linked folder on the way to it is enough for a
        // refusal, which is given as null.
        Assert.Null(Client.UI.Views.WWWFileUtil.ResolvePath("cache-link/new.png"));
        Assert.Null(Client.UI.Views.WWWFileUtil.ResolvePath(Path.Combine(persistent, "picture.png")));
        Assert.Equal(Path.Combine(persistent, "own", "new.png"), Client.UI.Views.WWWFileUtil.ResolvePath("own/new.png"));
    }
}
