/*
 * Checks loading content by path, JSON mapping, scene changes and machine information. Content
 * gives a test a host whose content root is a temporary folder, filled through Write before
 * anything is loaded. Resources picks a loader from the requested type and the file's extension,
 * and caches what it loads. Scene tests register a scene as an action that builds its objects,
 * then ask for it by name. The change itself happens when the host runs a frame.
 */
namespace Engine.Tests;

public class ResourcesTests
{
    /// <summary>
    /// Has both fields and a property, since data assets fill both, unlike JsonUtility, which maps
    /// fields only.
    /// </summary>
    public sealed class ChannelData : DataAsset
    {
        public string Channel = "";
        public int Version;
        public bool ModuleSwitch { get; set; }
    }

    /// <summary>
    /// Ties a temporary content folder to a host that reads from it. The folder is created by its
    /// field initialiser, so its path is ready when the constructor builds the host.
    /// </summary>
    private sealed class Content : IDisposable
    {
        private readonly TempFolder folder = new();
        public readonly HeadlessHost Host;

        public Content()
        {
            Host = new HeadlessHost(new EngineOptions { ContentRoot = folder.Path });
        }

        public void Write(string relative, string text)
        {
            var path = Path.Combine(folder.Path, relative);
            // Nested paths such as "config/channel.json" need their folder made first, since
            // WriteAllText does not create it.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        public void Dispose()
        {
            // The host goes first, while the folder it reads from still exists.
            Host.Dispose();
            folder.Dispose();
        }
    }

    [Fact]
    public void TextAndDataAssetsLoadByPathWithoutExtensionAndAreCached()
    {
        using var content = new Content();
        // The trailing comma is deliberate: data assets must load despite it.
        content.Write("config/channel.json", """{ "Channel": "google", "Version": 7, "ModuleSwitch": true, }""");
        // The text starts with a byte order mark, which must not be part of the loaded Text, or
        // the first column would not be named "key".
        content.Write("texts/labels.csv", "\uFEFFkey,en\nok,OK");

        var data = Resources.Load<ChannelData>("config/channel");
        Assert.NotNull(data);
        // The asset is named after the file, without folder or extension: "channel".
        Assert.Equal(("google", 7, true, "channel"), (data.Channel, data.Version, data.ModuleSwitch, data.Name));
        Assert.Same(data, Resources.Load<ChannelData>("config/channel"));

        // The same path asked for as another type must give that type, not the ChannelData already
        // cached.
        var raw = Resources.Load<TextAsset>("config/channel");
        Assert.Contains("google", raw!.Text);
        Assert.Equal("key,en\nok,OK", Resources.Load<TextAsset>("texts/labels")!.Text);
        Assert.Null(Resources.Load<TextAsset>("texts/missing"));
    }

    [Fact]
    public void PathsLeavingTheContentFolderAndBrokenDataAreRefusedWithAnError()
    {
        using var content = new Content();
        using var log = new LogCapture();
        // A string where the int field Version needs a number makes the data unreadable.
        content.Write("bad.json", "{ \"Version\": \"seven\" }");
        Assert.Null(Resources.Load<TextAsset>("../secret"));
        Assert.Null(Resources.Load<TextAsset>("/etc/passwd"));
        Assert.Null(Resources.Load<ChannelData>("bad"));
        // One error for each load above: a path climbing out of the folder, a rooted path and the
        // broken data.
        Assert.Equal(3, log.Of(LogType.Error).Count());
    }

    public sealed class Marker : EngineObject;

    [Fact]
    public void RegisteredLoadersServeTheirExtension()
    {
        using var content = new Content();
        content.Write("views/panel.view", "x");
        // The loader receives the bare name, "panel", with neither the folder nor the ".view"
        // extension.
        Resources.RegisterLoader(".view", typeof(Marker), (file, name, _) => new Marker { Name = name });
        Assert.Equal("panel", Resources.Load<Marker>("views/panel")!.Name);
    }

    private sealed class BoxFonts : Engine.Rendering.IFontRasterizer
    {
        public int Opened;

        /// <summary>
        /// Ignores the bytes, so the test's font file can hold plain text.
        /// </summary>
        public Engine.Rendering.IFontFace Open(ReadOnlyMemory<byte> trueType)
        {
            Opened++;
            return new Engine.Tests.Rendering.BoxFace();
        }
    }

    [Fact]
    public void ADynamicFontLoadsByPathOnlyWhereTheBackEndRasterisesFonts()
    {
        using var content = new Content();
        content.Write("fonts/face.ttf", "face bytes");

        // Without a rasterizer there is no font, and nothing is kept that would hide one given later.
        Assert.Null(Resources.Load<Engine.Rendering.Font>("fonts/face"));
        var fonts = new BoxFonts();
        content.Host.Context.Fonts = fonts;
        var font = Resources.Load<Engine.Rendering.Font>("fonts/face")!;

        Assert.Equal(("face", 1), (font.Name, fonts.Opened));
        Assert.Same(font, Resources.Load<Engine.Rendering.Font>("fonts/face"));
    }

    public sealed class Record
    {
        public string MinVersion = "";
        public int Count;
        public List<string> Items = [];
        /// <summary>
        /// The initial value shows whether the mapper touched the property: it must still be "kept"
        /// after JSON that holds "Ignored".
        /// </summary>
        public string Ignored { get; set; } = "kept";
    }

    [Fact]
    public void JsonUtilityMapsPublicFieldsByNameOnly()
    {
        // "Extra" has no matching member and is skipped without an error.
        var r = JsonUtility.FromJson<Record>("""{"MinVersion":"1.2","Count":3,"Items":["a"],"Ignored":"x","Extra":1}""");
        Assert.Equal(("1.2", 3, "kept"), (r.MinVersion, r.Count, r.Ignored));
        Assert.Equal(["a"], r.Items);
        // The text is compared exactly, so fields must be written in the order they are declared,
        // without spaces, and the property left out.
        Assert.Equal("""{"MinVersion":"1.2","Count":3,"Items":["a"]}""", JsonUtility.ToJson(r));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>("not json"));

        var target = new Record { MinVersion = "0", Count = 9 };
        // Only names found in the JSON are written, so Count keeps its 9.
        JsonUtility.FromJsonOverwrite("""{"MinVersion":"2"}""", target);
        Assert.Equal(("2", 9), (target.MinVersion, target.Count));
    }

    [Fact]
    public void SceneLoadReplacesObjectsNotKeptAcrossLoads()
    {
        using var host = new HeadlessHost();
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("dropped");
        SceneManager.Register("lobby", () => _ = new GameObject("lobby-root"));
        SceneManager.LoadScene("lobby");
        // LoadScene only notes the request. The object converts to true while it is alive, and it
        // stays so until the next frame carries out the change.
        Assert.True(dropped);
        host.RunFrames(1);
        Assert.False(dropped);
        Assert.True(kept);
        Assert.NotNull(GameObject.Find("lobby-root"));
        Assert.Equal("lobby", SceneManager.ActiveSceneName);
        // An unknown name is refused at the call itself, not in the frame that would load it.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
    }

    [Fact]
    public void AKeptRootMovedIntoTheLoadedSceneGoesWithItAtTheNextLoad()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("lobby", () => { });
        SceneManager.Register("table", () => { });
        SceneManager.LoadScene("lobby");
        host.RunFrames(1);
        var moved = new GameObject("moved");
        var child = new GameObject("child");
        child.Transform.SetParent(moved.Transform, false);
        EngineObject.DontDestroyOnLoad(moved);

        // "table" is registered but is not the loaded scene, so nothing can be moved there. The
        // next call fails because a child cannot be moved apart from its root.
        Assert.Throws<ArgumentException>(() => SceneManager.MoveGameObjectToScene(moved, "table"));
        Assert.Throws<ArgumentException>(() => SceneManager.MoveGameObjectToScene(child, "lobby"));
        // The refused calls must not have cleared the persistent state.
        Assert.True(moved.IsPersistent);
        SceneManager.MoveGameObjectToScene(moved, "lobby");
        Assert.False(moved.IsPersistent);
        SceneManager.LoadScene("table");
        host.RunFrames(1);

        Assert.False(moved);
        // The child was never marked or moved itself. It goes because its root does.
        Assert.False(child);
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Updates;
        public string? LoadInUpdate;

        protected override void Update()
        {
            Updates++;
            // Asks for the scene from inside a frame, and only once, because the name is cleared
            // right after.
            if (LoadInUpdate is { } name) SceneManager.LoadScene(name);
            LoadInUpdate = null;
        }
    }

    [Fact]
    public void ASceneAskedForBetweenFramesRunsInTheNextFrameAndOneAskedForDuringAFrameAtItsEnd()
    {
        using var host = new HeadlessHost();
        FrameCounter? first = null;
        SceneManager.Register("first", () => first = new GameObject("first-root").AddComponent<FrameCounter>());
        SceneManager.LoadScene("first");
        host.RunFrames(1);
        // The scene was built before the updates of that frame, so its new component already got
        // one.
        Assert.Equal(1, first!.Updates);

        SceneManager.Register("second", () => _ = new GameObject("second-root"));
        first.LoadInUpdate = "second";
        host.RunFrames(1);
        // The old scene finishes the frame in which the load was asked for, giving a second
        // update, and is destroyed at its end. The counter is a plain field and can still be read
        // then.
        Assert.Equal(2, first.Updates);
        Assert.False(first);
        Assert.NotNull(GameObject.Find("second-root"));
    }

    [Fact]
    public void SystemInfoReadsTheMachine()
    {
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.OperatingSystem));
        // The identifier has a fixed form: exactly 40 lower-case hexadecimal digits.
        Assert.Matches("^[0-9a-f]{40}$", SystemInfo.DeviceUniqueIdentifier);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.ProcessorType));
        Assert.True(SystemInfo.ProcessorCount > 0);
    }
}
