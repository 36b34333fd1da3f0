/*
 * Loads atlas and font records whose JSON is malformed or whose textures lead out of their folder,
 * and expects null with one clear error. The constructor lays out a content folder with a real
 * picture, a linked file and a linked directory, and the tests then write their own records beside
 * them. Loads that might hang or read without end run in a child process, and the tests check
 * afterwards that the outside folder is untouched.
 */
using System.Diagnostics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Hostile.CrashHelper.Run;
using Debug = Engine.Debug;

namespace Client.Tests.UI.Core;

/// <summary>UI atlases and fonts from downloaded content: nulls, foreign textures and links refused with a clear error.</summary>
public sealed class HostileUiAssetTests : IDisposable
{
    private readonly HostileFolders folders = new();

    public HostileUiAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(folders.Content, "ui"));
        File.Copy(Path.Combine(UiScene.Fixtures, "atlases", "sample.png"), Path.Combine(folders.Content, "ui", "sample.png"));
        // Two ways out by link: a picture name that is itself a link, and a directory link with an
        // ordinary file name below it. Neither path contains "..", so a check of the text alone
        // would miss both.
        HostileFolders.Link(Path.Combine(folders.Content, "ui", "linked.png"), folders.Secret);
        HostileFolders.Link(Path.Combine(folders.Content, "ui", "out"), folders.Outside);
    }

    public void Dispose() => folders.Dispose();

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(folders.Content, relative), text);

    /// <summary>
    /// Pairs a record with a fragment of its error: the first four rows break the JSON's own
    /// fields, the last four name a texture by a null character, a parent path or a link.
    /// </summary>
    public static TheoryData<string, string> Atlases => new()
    {
        { """{"sprites":null}""", "sprite list" },
        { """{"sprites":[null]}""", "sprite record is null" },
        { """{"sprites":[{"name":null}]}""", "has no name" },
        { """{"shader":null,"sprites":[]}""", "shader is null" },
        { """{"texture":"a\u0000b.png","sprites":[]}""", "outside the atlas's folder" },
        { """{"texture":"../../outside/secret.png","sprites":[]}""", "outside the atlas's folder" },
        { """{"texture":"linked.png","sprites":[]}""", "outside the atlas's folder" },
        { """{"texture":"out/secret.png","sprites":[]}""", "outside the atlas's folder" },
    };

    [Theory]
    [MemberData(nameof(Atlases))]
    public void AnAtlasThatCannotDrawIsNullWithItsReason(string json, string reason)
    {
        Write("ui/bad.atlas", json);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = folders.Content, DataRoot = folders.Data });
        // Listening starts before the load, since an error logged earlier than this would be
        // missed.
        var errors = Errors();

        Assert.Null(TarnAtlas.Load("ui/bad"));

        // Exactly one error is expected, and it must name the asset as well as the reason.
        var error = Assert.Single(errors);
        Assert.Contains("ui/bad", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        folders.AssertOutsideUntouched();
    }

    [Theory]
    [InlineData("""{"material":{"texture":"linked.png"}}""")]
    [InlineData("""{"material":{"texture":"out/secret.png"}}""")]
    [InlineData("""{"dynamicFont":"linked.png"}""")]
    public void AFontWhoseFilesLinkOutOfItsFolderIsRefused(string json)
    {
        Write("ui/bad.font", json);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = folders.Content, DataRoot = folders.Data });
        var errors = Errors();

        Assert.Null(TarnFont.Load("ui/bad"));

        Assert.Contains("outside the font's folder", Assert.Single(errors), StringComparison.Ordinal);
        folders.AssertOutsideUntouched();
    }

    [Fact]
    public void TexturesThatAreDevicesOrPipesAreNeverReadInAChildUnderAHeapLimit()
    {
        // Reading this device never reaches an end, so a loader that took it for a picture would
        // fill the heap.
        HostileFolders.Link(Path.Combine(folders.Content, "ui", "zero.png"), "/dev/zero");
        // Opening a pipe that has no writer blocks the reader. The wait makes sure that the pipe
        // exists before a child tries it.
        using (var mkfifo = Process.Start("mkfifo", [Path.Combine(folders.Content, "ui", "pipe.png")])) mkfifo.WaitForExit(TimeSpan.FromSeconds(30));
        foreach (var texture in new[] { "zero.png", "pipe.png" })
        {
            Write("ui/odd.atlas", $$"""{"texture":"{{texture}}","sprites":[]}""");
            // The JSON ends in two closing braces, so this string needs three dollar signs, and
            // three braces around the inserted name.
            Write("ui/odd.font", $$$"""{"material":{"texture":"{{{texture}}}"}}""");
            Assert.Contains("missing", HostileRun.Start("load", folders.Content, folders.Data, "atlas", "ui/odd", "0").AssertFinished().Lines);
            Assert.Contains("missing", HostileRun.Start("load", folders.Content, folders.Data, "font", "ui/odd", "0").AssertFinished().Lines);
        }
        // An ordinary picture loads through the same child command, so "missing" above comes from
        // the texture and not from the setup.
        Write("ui/fine.atlas", """{"texture":"sample.png","sprites":[]}""");
        Assert.Contains("loaded True", HostileRun.Start("load", folders.Content, folders.Data, "atlas", "ui/fine", "0").AssertFinished().Lines);
        folders.AssertOutsideUntouched();
    }

    /// <summary>
    /// Returns a list that keeps growing as errors are logged; exceptions and warnings are left out
    /// of it.
    /// </summary>
    private static List<string> Errors()
    {
        var list = new List<string>();
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Error) list.Add(message);
        };
        return list;
    }
}
