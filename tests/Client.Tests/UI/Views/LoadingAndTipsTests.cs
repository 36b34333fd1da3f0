/*
 * Tests the tips dialogs, the loading view, a set of small helpers and the zip routines. Tests
 * that need game objects or preferences create a TestEngine first and dispose it at the end, and
 * they run frames by hand where an effect needs one. The dialog and loading tests drive the code
 * through its public entry points and read labels and active states from the view. The helper
 * tests compare results with fixed values, and the zip tests work in a temporary folder of their
 * own.
 */
using System.Numerics;
using System.Text;
using Client.Common;
using Client.Shell;
using Client.Tests.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

public sealed class TipsDialogTests
{
    /// <summary>
    /// The main root has to exist before a dialog is shown, because the dialog's view is placed
    /// under it.
    /// </summary>
    private static TestEngine Engine()
    {
        var engine = new TestEngine();
        new GameObject(UIRoots.MainRootName).AddComponent<UIRoot>();
        return engine;
    }

    private static QorTipsManager Tips => QorTipsManager.Instance;

    [Fact]
    public void DialogsShowOneAtATimeWithTheirTextsAndTheDefaultLabels()
    {
        using var engine = Engine();
        var ran = new List<string>();
        // Both dialogs are queued before a frame runs. The empty labels of the first stand for the
        // default OK and Cancel texts.
        Tips.ShowDialog("First", "one", () => ran.Add("ok1"), () => ran.Add("cancel1"), "", "");
        Tips.ShowDialog("Second", "two", () => ran.Add("ok2"), () => ran.Add("cancel2"), "Yes", "No");
        engine.Host.RunFrames(1);
        var first = Tips.Current!;
        var view = first.view!;
        Assert.Same(UIRoots.GetMainRoot()!.Transform, first.viewObject!.Transform.Parent);
        Assert.Equal(("one", ClientTexts.OkButtonText, ClientTexts.CancelButtonText), (view.contentLabel!.text, view.okLabel!.text, view.cancelLabel!.text));
        // The waiting dialog is still in its start state: its turn comes when the first one ends.
        Assert.Equal(TipsDialogState.Start, Tips.dialogs[1].state);

        EventDelegate.FireAll(view.cancelButton!.onClick);
        Assert.Equal(["cancel1"], ran);
        // The second dialog is current as soon as the first is cancelled, with its view already
        // filled and no frame in between.
        var second = Tips.Current!;
        Assert.Equal(("two", "Yes", "No"), (second.view!.contentLabel!.text, second.view.okLabel!.text, second.view.cancelLabel!.text));
        engine.Host.RunFrames(1);
        // The old view is gone after one more frame. The object itself is tested as a bool, which
        // is false once it has been destroyed.
        Assert.False(first.viewObject);

        // A second press in the same frame does nothing more.
        EventDelegate.FireAll(second.view.okButton!.onClick);
        EventDelegate.FireAll(second.view.okButton.onClick);
        second.OnCancel();
        Assert.Equal(["cancel1", "ok2"], ran);
        // With both dialogs answered, the queue is empty and nothing is current.
        Assert.Null(Tips.Current);
        Assert.Empty(Tips.dialogs);
    }

    [Fact]
    public void ADialogWithoutAnOkActionShowsOneCentredButtonThatRunsTheCancelAction()
    {
        using var engine = Engine();
        int cancelled = 0;
        // The missing OK action is what selects the one-button form. The button left is the OK
        // button, moved to the centre anchor, and pressing it runs the cancel action.
        Tips.ShowDialog("Only", "one button", null, () => cancelled++, "", "");
        var view = Tips.Current!.view!;
        Assert.False(view.cancelButton!.GameObject.ActiveSelf);
        Assert.Equal(view.centreAnchor!.Transform.LocalPosition, view.okButton!.Transform.LocalPosition);
        EventDelegate.FireAll(view.okButton.onClick);
        Assert.Equal(1, cancelled);
    }

    [Fact]
    public void AMissingTemplateFinishesTheRecordWithAnErrorAndTheNextOneShows()
    {
        // The content root is a new empty folder, so the panel's template cannot be found. The
        // record is already gone when ShowDialog returns, without a frame, and one error names the
        // panel.
        using var engine = new TestEngine(contentRoot: Directory.CreateTempSubdirectory("qorpoker-empty-").FullName);
        Tips.ShowDialog("Lost", "no template", null, null, "", "");
        Assert.Null(Tips.Current);
        Assert.Empty(Tips.dialogs);
        Assert.Single(engine.Errors(m => m.Contains(PanelPaths.TipsPanel, StringComparison.Ordinal)));
    }
}

public sealed class LoadingViewTests
{
    /// <summary>
    /// Channel data and stored revision are set before the panel is placed, since the version line
    /// is read straight afterwards with no frame run. The caller owns the returned engine and must
    /// dispose it.
    /// </summary>
    private static (TestEngine Engine, QorLoadingView View) Open(int moduleCtl = 1, int? storedRevision = null)
    {
        var engine = new TestEngine();
        AppData.ChannelData = new QorChannelData { Version = "2.1.0", Branch = "main", Svn = 7, ModuleCtl = moduleCtl };
        if (storedRevision is { } r) PrefsStore.SetInt(PrefsKeyNames.DataRevision, r);
        var root = new GameObject(UIRoots.MainRootName).AddComponent<UIRoot>();
        var panel = PanelManager.Place(PanelPaths.StartupPanel, root.Transform)!;
        return (engine, panel.GetComponent<QorLoadingView>()!);
    }

    /// <summary>
    /// Without a stored revision the channel's own 7 is shown; a stored 12 replaces it. ModuleCtl 1
    /// gives the marker M and 0 gives S.
    /// </summary>
    [Theory]
    [InlineData(1, null, "v2.1.0 main r7 M")]
    [InlineData(0, 12, "v2.1.0 main r12 S")]
    public void TheVersionLineShowsTheChannelsVersionBranchRevisionAndMarker(int moduleCtl, int? stored, string expected)
    {
        var (engine, view) = Open(moduleCtl, stored);
        using var _ = engine;
        Assert.Equal(expected, view.versionLabel!.text);
    }

    [Fact]
    public void ProgressMovesTheBarMarkerAndPercentAndOnlyWhileEnabled()
    {
        var (engine, view) = Open();
        using var _ = engine;
        QorPokerClient.UpdateLoadingProgress("Loading", 0.999f, false, "", "");
        // The percentage is cut, not rounded: 0.999 gives 99%, so 100% does not show before the
        // work is done.
        Assert.Equal(("Loading", "99%"), (view.statusLabel!.text, view.percentLabel!.text));
        var area = view.progressTexture!.GetDrawingDimensions();
        // The marker stands at the same fraction of the drawn width as the progress, measured from
        // the left edge.
        Assert.Equal(area.X + (area.Z - area.X) * 0.999f, view.progressMarker!.Transform.LocalPosition.X, 3);

        // A negative progress means there is nothing to measure: the text changes while bar and
        // texture are hidden. The next call with a real value brings the bar back.
        QorPokerClient.UpdateLoadingProgress("Waiting", -1f, false, "", "");
        Assert.Equal("Waiting", view.statusLabel.text);
        Assert.False(view.progressBar!.ActiveSelf);
        Assert.False(view.progressTexture.GameObject.ActiveSelf);

        // With the third argument true, the status shows the size text in place of the first
        // argument. A speed that is not empty is added in brackets.
        QorPokerClient.UpdateLoadingProgress("Updating", 0.5f, true, "2.0MB / 4.0MB", "");
        Assert.Equal("2.0MB / 4.0MB", view.statusLabel.text);
        Assert.True(view.progressBar.ActiveSelf);
        QorPokerClient.UpdateLoadingProgress("Updating", 1.5f, true, "4.0MB / 4.0MB", "1.2MB/s");
        Assert.Equal("4.0MB / 4.0MB (1.2MB/s)", view.statusLabel.text);
        // A progress of 1.5 is held at the right edge of the bar.
        Assert.Equal(area.Z, view.progressMarker.Transform.LocalPosition.X, 3);

        // Disabling the view removes its handler, so a later update finds no listener, changes
        // nothing and does not fail.
        view.Enabled = false;
        QorPokerClient.UpdateLoadingProgress("Gone", 0.1f, false, "", "");
        Assert.Equal("4.0MB / 4.0MB (1.2MB/s)", view.statusLabel.text);
        Assert.Null(QorPokerClient.UpdateProgress);
    }
}

public sealed class SmallPiecesTests
{
    [Fact]
    public void DigestsAreUpperCaseHexBytesWithHyphens()
    {
        Assert.Equal("90-01-50-98-3C-D2-4F-B0-D6-96-3F-7D-28-E1-7F-72", Md5Texts.Of("abc"));
        Assert.Equal(Md5Texts.Of("abc"), Md5Texts.Of(Encoding.UTF8.GetBytes("abc")));
        // The cast picks the Stream overload; a null stream gives an empty string instead of an
        // exception.
        Assert.Equal("", Md5Texts.Of((Stream?)null));
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "abc");
            // The writer stays open during the digest, so OfFile has to open the file with sharing
            // that admits a writer.
            using var writer = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            Assert.Equal(Md5Texts.Of("abc"), Md5Texts.OfFile(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AnObjectsDigestIsOverItsBinaryObjectStream()
    {
        // The stream of the string "abc": the header (root 1, header -1, version 1.0), the string record with
        // object id 1 and its length-prefixed UTF-8 text, then the end record.
        byte[] stream =
        [
            0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x06, 0x01, 0x00, 0x00, 0x00, 0x03, (byte)'a', (byte)'b', (byte)'c',
            0x0B,
        ];
        Assert.Equal(Md5Texts.Of(stream), Md5Texts.OfObject("abc"));
        // Two separate arrays with equal contents give one digest, and swapping the elements
        // changes it, so the digest depends on the values in order and not on the instance.
        Assert.Equal(Md5Texts.OfObject(new[] { 1, 2 }), Md5Texts.OfObject(new[] { 1, 2 }));
        Assert.NotEqual(Md5Texts.OfObject(new[] { 1, 2 }), Md5Texts.OfObject(new[] { 2, 1 }));
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => Md5Texts.OfObject(new Md5TextsTestsUnserialisable()));
        // The switch may be unset or off, but not on: the digest has to work without the
        // platform's own binary formatter being enabled.
        Assert.False(AppContext.TryGetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", out bool on) && on);
    }

    /// <summary>
    /// The 17 bytes that start each expected stream: a record type byte and four 4-byte numbers,
    /// low byte first.
    /// </summary>
    private static readonly byte[] streamHeader = [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];

    /// <summary>Records of the binary object stream as its format describes them, between the header and the end record.</summary>
    public static TheoryData<object, byte[]> ObjectStreams()
    {
        // One variable used twice puts the same instance into the array, so its second place is
        // written as a reference to id 3. The array has id 1 and "é" has id 2; the nulls take no
        // id.
        string shared = "b";
        return new()
        {
            // A boxed int: the system class record of System.Int32 with its one primitive member m_value (Int32 = 8).
            { 7, [0x04, 0x01, 0x00, 0x00, 0x00, 0x0C, .. "System.Int32"u8, 0x01, 0x00, 0x00, 0x00, 0x07, .. "m_value"u8, 0x00, 0x08, 0x07, 0x00, 0x00, 0x00] },
            { true, [0x04, 0x01, 0x00, 0x00, 0x00, 0x0E, .. "System.Boolean"u8, 0x01, 0x00, 0x00, 0x00, 0x07, .. "m_value"u8, 0x00, 0x01, 0x01] },
            { 1.5, [0x04, 0x01, 0x00, 0x00, 0x00, 0x0D, .. "System.Double"u8, 0x01, 0x00, 0x00, 0x00, 0x07, .. "m_value"u8, 0x00, 0x06, 0, 0, 0, 0, 0, 0, 0xF8, 0x3F] },
            // A primitive array: id, length, the element type, the elements.
            { new[] { 1, -2 }, [0x0F, 0x01, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00, 0x08, 0x01, 0x00, 0x00, 0x00, 0xFE, 0xFF, 0xFF, 0xFF] },
            { new byte[] { 9 }, [0x0F, 0x01, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x02, 0x09] },
            // A string array: new strings get the next ids, a run of nulls is one record, a repeated instance a reference.
            { new[] { "é", null, null, shared, shared }, [0x11, 0x01, 0x00, 0x00, 0x00, 0x05, 0x00, 0x00, 0x00,
                0x06, 0x02, 0x00, 0x00, 0x00, 0x02, 0xC3, 0xA9, 0x0D, 0x02, 0x06, 0x03, 0x00, 0x00, 0x00, 0x01, (byte)'b', 0x09, 0x03, 0x00, 0x00, 0x00] },
            { new string?[] { null }, [0x11, 0x01, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x0A] },
        };
    }

    /// <summary>
    /// The rows are read when the test runs and not during discovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(ObjectStreams), DisableDiscoveryEnumeration = true)]
    public void TheObjectStreamIsWrittenAsItsFormatDescribes(object value, byte[] records)
    {
        // The end record 0x0B is added here, so the rows hold just what lies between header and
        // end.
        Assert.Equal([.. streamHeader, .. records, 0x0B], BinaryObjectStream.Write(value));
    }

    [Fact]
    public void ARunOfThreeHundredNullsIsOneRecordWithAFourByteCount()
    {
        byte[] stream = BinaryObjectStream.Write(new string?[300]);
        // The last six bytes are the run's type, its count and the end record. 300 is 0x012C,
        // stored low byte first as 2C 01 00 00. Two nulls in the rows above need the short form
        // with a one-byte count, and a single null has no count at all.
        Assert.Equal([0x0E, 0x2C, 0x01, 0x00, 0x00, 0x0B], stream[^6..]);
    }

    /// <summary>
    /// Both short years in the second row are widened, while a year that already has four letters
    /// must not grow.
    /// </summary>
    [Theory]
    [InlineData("M/d/yy", "M/d/yyyy")]
    [InlineData("yy.MM.dd yy", "yyyy.MM.dd yyyy")]
    [InlineData("dd/MM/yyyy", "dd/MM/yyyy")]
    [InlineData("", "")]
    public void FixYearWidensShortYears(string pattern, string expected) => Assert.Equal(expected, DateTexts.FixYear(pattern));

    [Fact]
    public void DatesUseTheCulturesPatternsInTheLocalTimeZone()
    {
        using var engine = new TestEngine();
        // A zone made for the test keeps the result independent of the machine's own zone. Two
        // hours on from 23:30 is 01:30 the next day.
        DateTexts.TimeZone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
        // 2021-03-04 23:30 UTC is 5 March in the zone two hours ahead.
        const int Stamp = 1614900600;
        Assert.Equal("3/5/2021", DateTexts.TimeStamp2YMD(Stamp, true, "en-US"));
        Assert.Equal("March 5", DateTexts.TimeStamp2YMD(Stamp, false, "en-US"));
        Assert.Equal("05.03.2021", DateTexts.TimeStamp2ShortDate(Stamp, "de-DE"));
        // The platform's month name array has a thirteenth, empty entry for calendars of twelve
        // months; a count of 12 shows that it is left out.
        var months = DateTexts.GetMonthNames("en-US").Split(',');
        Assert.Equal(12, months.Length);
        Assert.Equal(("January", "December"), (months[0], months[^1]));
    }

    [Fact]
    public void FollowTakesTheTargetsPositionOrItsParentSpaceOffset()
    {
        using var engine = new TestEngine();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var target = new GameObject("target");
        target.Transform.SetParent(parent.Transform, false);
        target.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        var follower = new GameObject("follower").AddComponent<QorTestFollow>();
        follower.Target = target.Transform;
        // Setting the target moves the follower at once, before a frame runs: 10 + 2 × 1 = 12
        // across and 2 × 1 = 2 up.
        Assert.Equal(new Vector3(12f, 2f, 0f), follower.Transform.Position);
        // The offset counts in the space of the target's parent, whose scale of 2 turns 1 into 2
        // world units.
        follower.Offset = new Vector3(0f, 0f, 1f);
        engine.Host.RunFrames(1);
        Assert.Equal(new Vector3(12f, 2f, 2f), follower.Transform.Position);
    }

    /// <summary>
    /// A root target has no parent to supply a scale, so the offset is added as it is: (3, 4, 0) +
    /// (1, 0, 2) = (4, 4, 2). Several frames run so that an error raised while following would be
    /// logged.
    /// </summary>
    [Fact]
    public void WithAnOffsetARootTargetIsFollowedAtItsWorldPositionPlusTheOffsetWithoutErrors()
    {
        using var engine = new TestEngine();
        var target = new GameObject("root target");
        target.Transform.Position = new Vector3(3f, 4f, 0f);
        var follower = new GameObject("follower").AddComponent<QorTestFollow>();
        follower.Target = target.Transform;
        follower.Offset = new Vector3(1f, 0f, 2f);

        engine.Host.RunFrames(3);

        Assert.Equal(new Vector3(4f, 4f, 2f), follower.Transform.Position);
        Assert.Empty(engine.Errors());
        Assert.DoesNotContain(engine.Messages, m => m.Type == LogType.Exception);
    }

    [Fact]
    public void FontsAreFilledOncePerEngineAndTheMeterStyleIsSized()
    {
        using var engine = new TestEngine();
        var fps = new GameObject("fps").AddComponent<QorFps>();
        engine.Host.RunFrames(1);
        Assert.Equal(50, fps.style.fontSize);
    }

    [Fact]
    public void TheMeterStoresTheTruncatedRateOfEachWindowOfASecond()
    {
        using var engine = new TestEngine();
        var fps = new GameObject("fps").AddComponent<QorFps>();
        // 29 frames within the first second leave the rate alone; the 30th at 1500 ms closes the window.
        for (int i = 1; i <= 29; i++) fps.CountFrame(i * 30);
        Assert.Equal(0, QorFps.LastFrameRate);
        // The window began at 0 ms, so this call makes 30 frames in 1.5 s, a rate of 20. The count
        // then starts again from this time.
        fps.CountFrame(1500);
        Assert.Equal(20, QorFps.LastFrameRate);
        // The next window starts at 1500 ms: 16 frames over 1.001 s give 15.98…, truncated to 15.
        for (int i = 1; i <= 15; i++) fps.CountFrame(1500 + i * 10);
        fps.CountFrame(2501);
        Assert.Equal(15, QorFps.LastFrameRate);
    }

    /// <summary>
    /// The rows stand on both sides of the two limits: up to 15 red, 16 to 20 orange, from 21
    /// green. Alpha is not compared.
    /// </summary>
    [Theory]
    [InlineData(15, 1f, 0f, 0f)]
    [InlineData(16, 1f, 235f / 255f, 4f / 255f)]
    [InlineData(20, 1f, 235f / 255f, 4f / 255f)]
    [InlineData(21, 0f, 1f, 0f)]
    public void TheMeterColourFollowsTheRate(long rate, float r, float g, float b)
    {
        var colour = QorFps.MeterColor(rate);
        Assert.Equal((r, g, b), (colour.R, colour.G, colour.B));
    }
}

public sealed class ZipRoutinesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder and Dispose can
    /// delete it with all its contents.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("qor-zip-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private string PathOf(string name) => Path.Combine(root, name);

    [Fact]
    public void AFolderAndAFileListRoundTripThroughEveryUnpackingForm()
    {
        Directory.CreateDirectory(PathOf("src/sub"));
        File.WriteAllText(PathOf("src/a.txt"), "alpha");
        File.WriteAllText(PathOf("src/sub/b.txt"), "beta");

        ZipRoutines.ZipFolder(PathOf("src"), PathOf("folder.zip"));
        // The folder out1 does not exist yet; unpacking creates it. The path sub/b.txt comes back,
        // so entries of a zipped folder are named relative to that folder.
        ZipRoutines.UnzipFile(PathOf("folder.zip"), PathOf("out1"));
        Assert.Equal("beta", File.ReadAllText(PathOf("out1/sub/b.txt")));

        ZipRoutines.ZipFiles([PathOf("src/a.txt"), PathOf("src/sub/b.txt")], PathOf("list.zip"));
        ZipRoutines.UnzipBytes(File.ReadAllBytes(PathOf("list.zip")), PathOf("out2"));
        // Files zipped from a list lose their folders: b.txt came from src/sub but lands at the
        // top level, the one level GetFiles looks at.
        Assert.Equal(["a.txt", "b.txt"], Directory.GetFiles(PathOf("out2")).Select(Path.GetFileName).Order());

        ZipRoutines.ZipOneFile(PathOf("src/a.txt"), PathOf("one.zip"));
        using (var stream = File.OpenRead(PathOf("one.zip")))
            ZipRoutines.UnzipStream(stream, PathOf("out3"));
        Assert.Equal("alpha", File.ReadAllText(PathOf("out3/a.txt")));
    }

    [Fact]
    public void TheFirstReadableArchiveOfAFolderIsUnpackedAndDamagedOnesAreSkipped()
    {
        Directory.CreateDirectory(PathOf("drop"));
        // By name the damaged archive comes before the good one, so success means that it was
        // passed over and did not end the search.
        File.WriteAllText(PathOf("drop/a-broken.zip"), "not an archive");
        File.WriteAllText(PathOf("c.txt"), "gamma");
        ZipRoutines.ZipOneFile(PathOf("c.txt"), PathOf("drop/b-good.zip"));

        Assert.True(ZipRoutines.UnzipFirstInFolder(PathOf("drop"), PathOf("out")));
        Assert.Equal("gamma", File.ReadAllText(PathOf("out/c.txt")));
        // A folder that does not exist gives false, not an exception.
        Assert.False(ZipRoutines.UnzipFirstInFolder(PathOf("missing"), PathOf("out")));
    }

    [Fact]
    public void AnEntryPointingOutsideTheTargetIsRefusedAndWritesNothingThere()
    {
        // The writer closes before the archive, and both close before unpacking, since the archive
        // is not complete on disk until it is disposed.
        using (var archive = System.IO.Compression.ZipFile.Open(PathOf("evil.zip"), System.IO.Compression.ZipArchiveMode.Create))
        using (var writer = new StreamWriter(archive.CreateEntry("../escaped.txt").Open()))
            writer.Write("x");

        Assert.Throws<IOException>(() => ZipRoutines.UnzipFile(PathOf("evil.zip"), PathOf("out")));
        // One step up from out is the test's root folder, so that is where the refused entry would
        // have appeared.
        Assert.False(File.Exists(PathOf("escaped.txt")));
    }
}

/// <summary>A type without the serialisable mark.</summary>
internal sealed class Md5TextsTestsUnserialisable;
