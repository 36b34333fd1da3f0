/*
 * Feeds malformed or unusual skeleton and atlas data to the loader and checks that it is refused
 * with a telling message, or that its cost stays bounded. Tests write JSON into the content folder
 * of HostileFolders, then load it through Resources in a headless host and inspect the collected
 * log. Pages that could block or never end are loaded through HostileRun instead, whose
 * AssertFinished requires the run to end. The constructor supplies one good atlas, which several
 * tests use to show that ordinary data still works.
 */
using System.Diagnostics;
using Client.Skeletal;
using Engine;
using Hostile.CrashHelper.Run;
using AnimationState = Client.Skeletal.AnimationState;
using Debug = Engine.Debug;

namespace Client.Tests.Skeletal;

/// <summary>Skeleton and atlas data that failed every frame, hung or read outside: refused with the asset's name, or bounded.</summary>
public sealed class HostileSkeletonTests : IDisposable
{
    private readonly HostileFolders folders = new();

    public HostileSkeletonTests()
    {
        // Write comes first because it creates the sk folder, which the copy below needs.
        Write("sk/atlas.json", Atlas("sk/page.png"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Splash", "splash.png"), Path.Combine(folders.Content, "sk", "page.png"));
    }

    public void Dispose() => folders.Dispose();

    private void Write(string relative, string text)
    {
        var path = Path.Combine(folders.Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Backslashes are doubled so that a path containing them stays valid inside the JSON string.
    /// Values go into the double-brace holes, while single braces are literal JSON.
    /// </summary>
    private static string Atlas(string texture) =>
        $$"""{"Pages":[{"Texture":"{{texture.Replace("\\", "\\\\", StringComparison.Ordinal)}}","Width":512,"Height":256}],"Regions":[{"Name":"logo","Page":0,"Width":512,"Height":256}]}""";

    /// <summary>
    /// The default animation lasts 1 s, turns the root from 0 to 360 degrees and raises one event
    /// half way, so each full cycle gives one event and one completion. The argument is pasted in
    /// as raw JSON and must be a complete object.
    /// </summary>
    private static string Skeleton(string animation = """{"Name":"spin","Duration":1,"Bones":[{"Bone":"root","Rotate":[[0,0],[1,360]]}],"Events":[{"Time":0.5,"Name":"half"}]}""") =>
        $$"""
        {"Atlases":["sk/atlas"],"Bones":[{"Name":"root"}],"Slots":[{"Name":"logo","Bone":"root","Attachment":"logo"}],
         "Attachments":[{"Slot":"logo","Name":"logo","Region":"logo"}],"Animations":[{{animation}}]}
        """;

    private HeadlessHost Host() => new(new EngineOptions { ContentRoot = folders.Content, DataRoot = folders.Data });

    /// <summary>
    /// Each row pairs the data with a piece of the expected message. A list that is left out is not
    /// reported, while an explicit null is, so a row needs only the part it is about.
    /// </summary>
    public static TheoryData<string, string> Skeletons => new()
    {
        { """{"Bones":null}""", "Bones is null" },
        { """{"Atlases":null}""", "Atlases is null" },
        { """{"Bones":[{"Name":null}]}""", "Bones[0].Name is null" },
        { """{"Bones":[{"X":1}]}""", "a bone has no name" },
        { """{"Bones":[{"Name":"a"},{"Name":"a"}]}""", "named twice" },
        { """{"Slots":[null]}""", "Slots[0] is null" },
        { """{"Animations":[{"Name":"a","Duration":1,"Bones":[{"Bone":"root","Rotate":[[]]}]}]}""", "Rotate key of root that is empty" },
        { """{"Animations":[{"Name":"a","Duration":1,"Bones":[{"Bone":"root","Translate":[null]}]}]}""", "Translate[0] is null" },
        { """{"Animations":[{"Name":"a","Duration":1,"Slots":[{"Slot":"s","Color":[[]]}]}]}""", "Color key of s" },
        { """{"Animations":[{"Name":"a","Duration":1e-30}]}""", "lasts 1E-30 s" },
        { """{"Animations":[{"Name":"a","Duration":-1}]}""", "lasts -1 s" },
        { """{"Animations":[{"Name":"a","Duration":1,"Events":null}]}""", "Events is null" },
    };

    [Theory]
    [MemberData(nameof(Skeletons))]
    public void SkeletonDataThatCannotPlayIsRefusedNamingTheAsset(string json, string reason)
    {
        Write("sk/bad.json", json);
        using var engine = Host();
        // Subscribes before the load, since messages logged earlier would not be in the list.
        var errors = Errors();

        // Refusal means a null result and exactly one error, not an exception.
        Assert.Null(Resources.Load<SkeletonDataAsset>("sk/bad"));

        var error = Assert.Single(errors);
        Assert.Contains("sk/bad", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> Atlases => new()
    {
        { """{"Pages":null}""", "Pages is null" },
        { """{"Regions":[null]}""", "Regions[0] is null" },
        { """{"Pages":[{"Texture":null}]}""", "Pages[0].Texture is null" },
        { """{"Pages":[{"Texture":"sk/page.png","Width":0,"Height":1}]}""", "has no size" },
    };

    [Theory]
    [MemberData(nameof(Atlases))]
    public void AtlasDataThatCannotDrawIsRefusedNamingTheAsset(string json, string reason)
    {
        Write("sk/bad-atlas.json", json);
        using var engine = Host();
        var errors = Errors();

        Assert.Null(Resources.Load<AtlasAsset>("sk/bad-atlas"));

        Assert.Contains(reason, Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Four ways out of the content folder: a parent path, an absolute path, a linked file and a
    /// file below a linked folder. The word "absolute" is only a marker, replaced in the test
    /// because the real path is not known until the folders exist.
    /// </summary>
    public static TheoryData<string> ForeignPages => ["../outside/secret.png", "absolute", "sk/linked.png", "sk/linked-folder/secret.png"];

    [Theory]
    [MemberData(nameof(ForeignPages))]
    public void APagePictureOutsideTheContentFolderIsNotReadAndThePageDrawsWhite(string texture)
    {
        HostileFolders.Link(Path.Combine(folders.Content, "sk", "linked.png"), folders.Secret);
        HostileFolders.Link(Path.Combine(folders.Content, "sk", "linked-folder"), folders.Outside);
        Write("sk/foreign.json", Atlas(texture == "absolute" ? folders.Secret : texture));
        using var engine = Host();
        var warnings = Errors(LogType.Warning);

        var atlas = Resources.Load<AtlasAsset>("sk/foreign")!;
        // The atlas itself still loads; only the page's texture is missing, and one warning says
        // why.
        Assert.Null(atlas.Materials[0].MainTexture);
        Assert.Contains("outside the content folder", Assert.Single(warnings), StringComparison.Ordinal);
        // A page inside the folder does get its texture, so the null above is not simply how a
        // headless host behaves.
        Assert.NotNull(Resources.Load<AtlasAsset>("sk/atlas")!.Materials[0].MainTexture);
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void DevicePagesPipesAndHugeTimeScalesEndNoProcess()
    {
        // Reading /dev/zero never reaches an end, and opening a pipe that has no writer blocks, so
        // a loader that just read the file would not return.
        HostileFolders.Link(Path.Combine(folders.Content, "sk", "zero.png"), "/dev/zero");
        using (var mkfifo = Process.Start("mkfifo", [Path.Combine(folders.Content, "sk", "pipe.png")])) mkfifo.WaitForExit(TimeSpan.FromSeconds(30));
        foreach (var page in new[] { "sk/zero.png", "sk/pipe.png", "/dev/zero", "/dev/urandom" })
        {
            Write("sk/odd-atlas.json", Atlas(page));
            // Points the skeleton at the odd atlas. Both files are overwritten in each round, so
            // one pair of names serves all pages.
            Write("sk/odd.json", Skeleton().Replace("sk/atlas", "sk/odd-atlas", StringComparison.Ordinal));
            var run = HostileRun.Start("load", folders.Content, folders.Data, "skeleton", "sk/odd", "10").AssertFinished();
            Assert.Equal(["0"], run.Of("textured pages: "));
        }

        Write("sk/sound.json", Skeleton());
        var sound = HostileRun.Start("load", folders.Content, folders.Data, "skeleton", "sk/sound", "10").AssertFinished();
        // The counterpart to the zeros above: with the good atlas the same run reports one
        // textured page.
        Assert.Equal(["1"], sound.Of("textured pages: "));
        HostileRun.Start("load", folders.Content, folders.Data, "skeleton", "sk/sound", "30", "3e38").AssertFinished();

        // Such a short duration is refused at load, as in the table of skeletons, so the run has
        // to report the asset as missing and still finish.
        Write("sk/instant.json", Skeleton("""{"Name":"spin","Duration":1e-30,"Events":[{"Time":0,"Name":"e"}]}"""));
        Assert.Contains("missing", HostileRun.Start("load", folders.Content, folders.Data, "skeleton", "sk/instant", "30").AssertFinished().Lines);
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void ALoopingEntryRaisesAtMostTheBoundOfCyclesInOneUpdate()
    {
        Write("sk/sound.json", Skeleton());
        using var engine = Host();
        var data = Resources.Load<SkeletonDataAsset>("sk/sound")!;
        var state = new AnimationState(data);
        int completions = 0, events = 0;
        state.Complete += _ => completions++;
        state.Event += (_, _) => events++;
        state.SetAnimation(0, "spin", true);

        // A billion seconds of a 1 s loop is a billion cycles; without the bound this one call
        // would raise that many completions and events.
        state.Update(1e9f);
        Assert.InRange(completions, 1, AnimationState.MaxCyclesPerUpdate);
        Assert.InRange(events, 1, AnimationState.MaxCyclesPerUpdate);

        completions = events = 0;
        // Two steps of 3e38 s add up to 6e38, beyond the largest float of about 3.4e38. No
        // completion is required at such times, only that the two updates together stay within
        // twice the bound.
        state.TimeScale = 3e38f;
        state.Update(1f);
        state.Update(1f);
        Assert.InRange(completions, 0, 2 * AnimationState.MaxCyclesPerUpdate);
        Assert.InRange(events, 0, 2 * AnimationState.MaxCyclesPerUpdate);
    }

    /// <summary>
    /// Returns a live list that keeps filling as messages of the given type arrive, so call it once
    /// the host exists and before the action under test.
    /// </summary>
    private static List<string> Errors(LogType type = LogType.Error)
    {
        var list = new List<string>();
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, t) =>
        {
            if (t == type) list.Add(message);
        };
        return list;
    }
}
