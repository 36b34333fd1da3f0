/*
 * Checks the slot machine from the spinning reel to the text of its win values. Most reel tests
 * build a controller and its reels in code, call InitData, start the spin, run frames, hand over
 * results and run on until Completed. The reel's callbacks record which symbols enter and when it
 * settles and stops. One class repeats this with the shipped machine and its two-row wild, and the
 * last two cover number abbreviation and the cells that show it. Fixed random seeds and frame
 * steps keep the runs repeatable.
 */
using System.Numerics;
using Engine;

namespace Client.Games.Other;

public class SlotReelTests
{
    private const float Step = 100f;

    /// <summary>A machine of <paramref name="reels"/> reels of three rows over the symbols A to E, one symbol step 100.</summary>
    private static (QorSlotsController Controller, QorSlotsReel[] Reels) Machine(int reels = 1, SlotsDirection direction = SlotsDirection.UpToDown,
        float dampingTime = 0.2f, params string[] symbols)
    {
        if (symbols.Length == 0) symbols = ["A", "B", "C", "D", "E"];
        var go = new GameObject("Slots");
        // The object stays inactive while its fields are filled, so the controller wakes with its
        // symbols and direction already set.
        go.SetActive(false);
        var controller = go.AddComponent<QorSlotsController>();
        controller.rowCount = 3;
        controller.colCount = reels;
        controller.symbolSizePlusMargin = Step;
        controller.symbolWidth = 270f;
        controller.dampingHeight = 20f;
        controller.dampingLastTime = dampingTime;
        controller.speedCurve = null;
        controller.slotsDirection = direction;
        controller.spinType = direction is SlotsDirection.LeftToRight or SlotsDirection.RightToLeft ? SlotsSpinType.Horizontal : SlotsSpinType.Vertical;
        controller.instanceSymbolCount = 2;
        controller.usingSymbols = [.. symbols.Select(s =>
        {
            var template = new GameObject("Symbol " + s);
            template.AddComponent<QorSlotsCell>();
            return new SymbolNameObjDic { name = s, obj = template };
        })];
        go.SetActive(true);
        var list = new QorSlotsReel[reels];
        // The unit vector along which the symbols travel; the last arm stands for RightToLeft.
        var forward = direction switch
        {
            SlotsDirection.UpToDown => -Vector3.UnitY, SlotsDirection.DownToUp => Vector3.UnitY,
            SlotsDirection.LeftToRight => Vector3.UnitX, _ => -Vector3.UnitX,
        };
        // Each reel gets four places for three rows, because one more symbol waits outside the
        // window to come in. With UpToDown the places lie at y = 0, 100, 200 and 300.
        for (int r = 0; r < reels; r++)
        {
            var reel = new GameObject("Reel" + r).AddComponent<QorSlotsReel>();
            reel.Transform.LocalPosition = new Vector3(r * 300f, 0f, 0f);
            reel.controller = controller;
            // Row 1 is the place the cells leave from, at the far end of the spin direction.
            reel.symbolPos = [.. Enumerable.Range(0, 4).Select(k => -forward * (k * Step))];
            list[r] = reel;
        }
        // The controller needs the whole set of reels, since it announces the end of a spin once
        // they have all stopped.
        controller.SetReel(list);
        return (controller, list);
    }

    /// <summary>
    /// Each read builds a new array, so a reel that rewrites an entry of its strip cannot affect
    /// another reel or test.
    /// </summary>
    private static string[] Strip => ["A", "B", "C", "D", "E", "A", "B", "C", "D", "E"];

    /// <summary>
    /// Index 0 is row 1, so the first three names are the visible result and the fourth is the
    /// waiting symbol.
    /// </summary>
    private static string[] Names(QorSlotsReel reel) => [.. reel.slotsCells.Select(c => c!.symbolName)];

    [Fact]
    public void AStopFeedsFiveStripSymbolsThenTheResultsInRowsOneToThreeThenOneStripSymbol()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        GlobalRandom.InitState(4);
        var (controller, reels) = Machine();
        var reel = reels[0];
        reel.InitData(Strip, 0);
        Assert.True(reel.initialised);
        Assert.Equal(4, reel.slotsCells.Length);
        var entering = new List<string>();
        reel.instanceSymbolCallBack += go => entering.Add(go.GetComponent<QorSlotsCell>()!.symbolName);
        int stopped = 0;
        reel.stopedCallBack += go => { Assert.Same(reel.GameObject, go); stopped++; };
        controller.StartReelSpin(reel);
        // The reel is let into its spin first, and the symbols that came in before the stop are
        // then dropped from the record.
        host.RunFrames(20);
        entering.Clear();
        int next = reel.showImgIdx;
        // The strip is read backwards from showImgIdx. The remainder of a negative number is
        // negative in C#, so the length is added before the second remainder: with next = 2 and j
        // = 4, -2 becomes 8.
        string[] expectedStrip = [.. Enumerable.Range(0, 6).Select(j => Strip[((next - j) % Strip.Length + Strip.Length) % Strip.Length])];
        controller.StopReelSpin(reel, ["E", "D", "C"]);
        // The frame limit makes a reel that never stops fail the next check instead of hanging the
        // run.
        for (int i = 0; i < 200 && !reel.Completed(); i++) host.RunFrame();
        Assert.True(reel.Completed());
        Assert.Equal(1, stopped);
        // Nine symbols enter after the stop. The results come in from row 1 upwards, and the
        // ninth, from the strip, fills the waiting place as the fourth cell.
        Assert.Equal([.. expectedStrip[..5], "E", "D", "C", expectedStrip[5]], entering);
        Assert.Equal(["E", "D", "C"], Names(reel)[..3]);
        Assert.All(reel.slotsCells[..3], c => Assert.True(c!.isResult));
        Assert.False(reel.slotsCells[3]!.isResult);
        Assert.Equal([1, 2, 3, 4], reel.slotsCells.Select(c => c!.row));
        Assert.Equal(reel.homePosition, reel.Transform.LocalPosition);
        // Row 1 in column 0 of three reels reads 6th: top row first.
        controller.colCount = 3;
        // Places count from 0 along the rows from the top: the top row holds 0 to 2, the middle 3
        // to 5, so the bottom row, which is row 1, begins at 6.
        Assert.Equal(6, reel.slotsCells[0]!.GetLogicPos());
    }

    [Fact]
    public void ANegativeRowCountIsRefusedWhenTheScriptStartsTheSpinAndChangedUnderARunningReelItShiftsNothing()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        var errors = new List<string>();
        // Exceptions are collected too, so that a failure inside a frame shows up in the final
        // check and not just in the log.
        Application.LogMessageReceived += (message, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(message); };
        GlobalRandom.InitState(4);
        var (controller, reels) = Machine();
        var reel = reels[0];
        reel.InitData(Strip, 0);
        // Names and positions are saved before the refused start, to show that the following
        // frames leave the reel untouched.
        string[] before = Names(reel);
        var placed = reel.slotsCells.Select(c => c!.Transform.LocalPosition).ToArray();
        using var lua = new Scripting.LuaState();
        lua.Log = (_, _) => { };
        lua.Install(Client.Shell.HostBindings.All);
        lua.SetGlobal("controller", controller);
        lua.SetGlobal("reel", reel);
        // The refusal reaches the script as an error that pcall catches, so the script can carry
        // on and read its text. Anything raised outside pcall would fail the test through the
        // Raise mode.
        lua.DoString("""
            controller.rowCount = -3
            ok, message = pcall(function() controller:StartReelSpin(reel) end)
            message = tostring(message)
            """, "test", Scripting.ScriptErrorMode.Raise);
        Assert.False(lua.GetGlobal<bool>("ok"));
        Assert.Contains("cannot spin with -3 rows", lua.GetGlobal<string>("message"));
        host.RunFrames(30);
        Assert.True(reel.Completed());
        Assert.Equal(before, Names(reel));
        Assert.Equal(placed, reel.slotsCells.Select(c => c!.Transform.LocalPosition));

        // Spinning again with its rows, and the count spoiled while the reel runs: the frames go on without a fault,
        // and with the count mended the reel stops on its results.
        lua.DoString("controller.rowCount = 3; controller:StartReelSpin(reel)", "test", Scripting.ScriptErrorMode.Raise);
        host.RunFrames(10);
        // The count is changed after the start has accepted it, so the start's check cannot catch
        // it and the running frames have to cope with it.
        controller.rowCount = -3;
        host.RunFrames(30);
        // The count is put back before the stop, which needs one result for each of the three
        // rows.
        controller.rowCount = 3;
        controller.StopReelSpin(reel, ["E", "D", "C"]);
        for (int i = 0; i < 200 && !reel.Completed(); i++) host.RunFrame();
        Assert.True(reel.Completed());
        Assert.Equal(["E", "D", "C"], Names(reel)[..3]);
        // The refused start was raised to the script and not logged, so even that leaves this list
        // empty.
        Assert.Empty(errors);
    }

    [Fact]
    public void AStepNeverExceedsNineteenTwentiethsOfASymbolSoOneShiftAFrameAtMost()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        var (controller, reels) = Machine();
        var reel = reels[0];
        // Without a limit this speed would carry the reel 100000 / 30, about 3333 units, in one
        // frame, which is 33 symbols. The limit is 0.95 * 100 = 95.
        controller.spinSpeed = 100000f;
        reel.InitData(Strip, 0);
        int shifts = 0;
        reel.instanceSymbolCallBack += _ => shifts++;
        controller.StartReelSpin(reel);
        for (int i = 0; i < 40; i++)
        {
            shifts = 0;
            var before = reel.Transform.LocalPosition;
            host.RunFrame();
            Assert.InRange(shifts, 0, 1);
            float moved = MathF.Abs(reel.Transform.LocalPosition.Y - before.Y);
            // A frame with a shift is let off the distance check, so the limit is measured on
            // frames without one. The small extra allows for rounding.
            Assert.True(moved <= 0.95f * Step + 1e-3f || shifts == 1, $"frame {i}: moved {moved}");
        }
        // The limit applies to the distance moved in a frame; the reel's speed itself keeps the
        // full value.
        Assert.Equal(100000f, reel.speed);
    }

    [Theory]
    [InlineData(SlotsDirection.UpToDown)]
    [InlineData(SlotsDirection.DownToUp)]
    [InlineData(SlotsDirection.LeftToRight)]
    [InlineData(SlotsDirection.RightToLeft)]
    public void EveryDirectionOvershootsSettlesHomeAndTellsBothMoments(SlotsDirection direction)
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        var (controller, reels) = Machine(direction: direction);
        var reel = reels[0];
        // At 600 units a second and 30 frames a second the reel moves 20 units a frame, well under
        // the limit for a step.
        controller.spinSpeed = 600f;
        reel.InitData(Strip, 0);
        var home = reel.homePosition;
        var events = new List<string>();
        float overshoot = 0f;
        reel.startDampingCallBack += _ => events.Add("damping");
        reel.stopedCallBack += _ => events.Add("stopped");
        controller.StartReelSpin(reel);
        host.RunFrames(10);
        reel.StopSpin(["A", "B", "C"]);
        var offAxis = new List<float>();
        for (int i = 0; i < 300 && !reel.Completed(); i++)
        {
            host.RunFrame();
            var p = reel.Transform.LocalPosition - home;
            // The overshoot: how far past home along the spin the reel went before it settled.
            if (reel.inStop && reel.stopStep >= 3) overshoot = MathF.Max(overshoot, p.Length());
            // The axis across the spin is recorded in each frame, and must stay at exactly zero
            // through the stop and the settling.
            offAxis.Add(direction is SlotsDirection.LeftToRight or SlotsDirection.RightToLeft ? p.Y : p.X);
        }
        // Comparing the whole list checks both the order and that each callback came once.
        Assert.Equal(["damping", "stopped"], events);
        // The reel turns back at the first step that reaches dampingHeight, so it can pass that
        // height by at most one step: between 20 and 20 + 95.
        Assert.InRange(overshoot, controller.dampingHeight, controller.dampingHeight + 0.95f * Step);
        Assert.Equal(home, reel.Transform.LocalPosition);
        Assert.All(offAxis, d => Assert.Equal(0f, d));
        Assert.Equal(["A", "B", "C"], Names(reel)[..3]);
    }

    [Fact]
    public void WithoutSettlingTimeTheReelStopsAtTheFirstStepAfterTheOvershoot()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        var (controller, reels) = Machine(dampingTime: 0f);
        var reel = reels[0];
        reel.InitData(Strip, 0);
        controller.StartReelSpin(reel);
        host.RunFrames(5);
        reel.StopSpin(["A", "A", "A"]);
        for (int i = 0; i < 200 && !reel.inDamping; i++) host.RunFrame();
        Assert.True(reel.inDamping);
        // With a settling time of 0 a single frame after the overshoot must bring the reel home
        // and complete it.
        host.RunFrame();
        Assert.True(reel.Completed());
        Assert.Equal(reel.homePosition, reel.Transform.LocalPosition);
    }

    [Fact]
    public void TheSpinEndsOnceWhenEveryReelHasStopped()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        var (controller, reels) = Machine(reels: 3);
        int ends = 0;
        controller.spinEndCallBack += () => ends++;
        // Each reel gets its own index along with the strip.
        foreach (var (reel, i) in reels.Select((r, i) => (r, i))) reel.InitData(Strip, i);
        // The second round shows that the count of stopped reels starts again from zero.
        for (int spin = 1; spin <= 2; spin++)
        {
            foreach (var reel in reels) controller.StartReelSpin(reel);
            host.RunFrames(5);
            foreach (var reel in reels)
            {
                controller.StopReelSpin(reel, ["B", "C", "D"]);
                // The stops are three frames apart, so the reels do not finish together. An end
                // announced per reel would raise the count by three instead of one.
                host.RunFrames(3);
            }
            for (int i = 0; i < 300 && !reels.All(r => r.Completed()); i++) host.RunFrame();
            Assert.Equal(spin, ends);
            Assert.Equal(0, controller.stopCount);
        }
    }

    [Fact]
    public void AStopDuringAStopIsIgnoredAndAShortResultListIsRefused()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        var errors = new List<string>();
        Application.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        var (controller, reels) = Machine();
        var reel = reels[0];
        reel.InitData(Strip, 0);
        controller.StartReelSpin(reel);
        host.RunFrames(3);
        reel.StopSpin(["A", "B"]);
        // The short list leaves the reel spinning and not stopping, so a proper list can still
        // follow.
        Assert.False(reel.inStop);
        Assert.Single(errors);
        reel.StopSpin(["A", "B", "C"]);
        // The first accepted results stand: this call comes during the stop and must not replace
        // them.
        reel.StopSpin(["E", "E", "E"]);
        for (int i = 0; i < 300 && !reel.Completed(); i++) host.RunFrame();
        Assert.Equal(["A", "B", "C"], Names(reel)[..3]);
    }

    [Fact]
    public void MissingAndDuplicateSymbolNamesAreReportedByName()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        var errors = new List<string>();
        Application.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        // The settling time has to be written out here, because the symbol names follow it as the
        // params array.
        var (controller, reels) = Machine(1, SlotsDirection.UpToDown, 0.2f, "A", "B", "A");
        Assert.Single(errors, e => e.Contains("A is listed twice", StringComparison.Ordinal));
        Assert.Equal("Symbol A", controller.SymbolPbjMap["A"].Name);
        var reel = reels[0];
        // Z is in the strip but not among the controller's symbols, so building the first cells
        // runs into it.
        reel.InitData(["A", "B", "Z", "A", "B"], 0);
        Assert.Contains(errors, e => e.Contains("no symbol Z", StringComparison.Ordinal));
        // The building stopped there: the reel is not built and keeps none of the cells made before the missing one.
        Assert.False(reel.initialised);
        Assert.Equal(0, reel.Transform.ChildCount);
    }

    [Fact]
    public void AStripSymbolMissingFromTheMapIsReportedByNameAndNoCellShifts()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        var errors = new List<string>();
        Application.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        var (controller, reels) = Machine();
        var reel = reels[0];
        reel.InitData(Strip, 0);
        // The spread copies the array, so cells moved within the reel's own array would show up as
        // a difference.
        QorSlotsCell?[] before = [.. reel.slotsCells];
        // The strip is exchanged after the cells are built, so the missing name is met while
        // spinning. It keeps ten entries, so the reel's index into it stays in range.
        reel.SetShowReel([.. Enumerable.Repeat("Y", 10)]);
        controller.StartReelSpin(reel);
        for (int i = 0; i < 60 && errors.Count == 0; i++) host.RunFrame();
        Assert.Contains(errors, e => e.Contains("no symbol Y", StringComparison.Ordinal));
        // The same cells in the same order show that the symbol is looked up before any cell is
        // given back or moved. Otherwise the reel would be left with a gap.
        Assert.Equal(before, reel.slotsCells);
        Assert.All(reel.slotsCells, c => Assert.True(c!.IsAlive && c.GameObject.ActiveSelf));
        Assert.Equal([1, 2, 3, 4], reel.slotsCells.Select(c => c!.row));
    }

    [Fact]
    public void ALongResultShownInAdvanceIsPutBackInTheStripAtTheNextSpin()
    {
        using var host = new HeadlessHost(frameStep: 1f / 30f);
        GlobalRandom.InitState(8);
        // L1 and L2 are the two parts of LONG, a picture two rows tall.
        var (controller, reels) = Machine(1, SlotsDirection.UpToDown, 0.2f, "A", "B", "C", "D", "E", "L1", "L2", "LONG");
        controller.longSymbolConfigs = [new LongSymbolConfig { name = "L1", preShowIdx = 2 }, new LongSymbolConfig { name = "L2", preShowIdx = 3 }];
        controller.usingReplaceSymbols = ["A"];
        // This is filled by hand because Machine has already activated the controller, too late
        // for the list above to take part in its waking.
        controller.longSymbolConfigDic = new() { ["L1"] = 2, ["L2"] = 3 };
        foreach (var part in (string[])["L1", "L2"])
        {
            var cell = controller.SymbolPbjMap[part].GetComponent<QorSlotsCell>()!;
            // The parent name ties both parts to LONG, and the row count below makes its picture
            // cover two cells.
            cell.parentSymbolName = "LONG";
        }
        controller.SymbolPbjMap["LONG"].GetComponent<QorSlotsCell>()!.occupyRowCount = 2;
        var reel = reels[0];
        string[] strip = ["A", "B", "C", "D", "E", "A", "B", "C", "D", "E"];
        reel.InitData(strip, 0);
        controller.StartReelSpin(reel);
        host.RunFrames(3);
        int at = reel.showImgIdx;
        reel.StopSpin(["L1", "L2", "C"]);
        // The entry lies two places on from the next symbol in the strip's backward reading, the
        // same number as the preShowIdx of L1. It wraps below zero: with at = 1 it is 9.
        int saved = ((at - 2) % strip.Length + strip.Length) % strip.Length;
        Assert.Equal(saved, reel.savedSymbolIndex);
        Assert.Equal("L1", reel.showReel[saved]);
        // The symbol that L1 displaced, kept by the reel so that it can be restored.
        string before = reel.savedSymbol;
        for (int i = 0; i < 300 && !reel.Completed(); i++) host.RunFrame();
        Assert.Equal(["L1", "L2", "C"], Names(reel)[..3]);
        // The two parts share one overlay cell and do not get a picture each.
        Assert.Same(reel.slotsCells[0]!.longPicCell, reel.slotsCells[1]!.longPicCell);
        controller.StartReelSpin(reel);
        Assert.Equal(before, reel.showReel[saved]);
        // An index of -1 means that nothing is waiting to be put back.
        Assert.Equal(-1, reel.savedSymbolIndex);
    }
}

/// <summary>The app's classic slot machine, as its content ships it: the two-row wild lands whole or hanging below row 1.</summary>
public class ShippedSlotMachineTests
{
    /// <summary>
    /// The parts are zero-based cell indices, so 1 and 2 are rows 2 and 3. The heights fit rows 100
    /// apart with row 2 at 0: rows 2 and 3 centre on (0 + 100) / 2 = 50, and row 1 with the place
    /// below it on (-100 - 200) / 2 = -150.
    /// </summary>
    [Theory]
    [InlineData(new[] { "cherry", "wild", "wild" }, 50f, new[] { 1, 2 })]
    [InlineData(new[] { "wild", "bell", "bar" }, -150f, new[] { 0 })]
    public void TheWildsOverlaySpansItsRows(string[] result, float overlayY, int[] parts)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Client.Tests.Games.BlockPuzzle.BlockPuzzleFixture.ContentFolder }, frameStep: 1f / 30f);
        GlobalRandom.InitState(21);
        var root = Client.UI.Core.TarnTools.CreateUiRoot(false);
        var machine = EngineObject.Instantiate(Resources.Load<GameObject>("Games/Slots/SlotMachine")!, root.Transform);
        // One frame lets the freshly made machine wake before its reel is filled.
        host.RunFrame();
        var controller = machine.GetComponent<QorSlotsController>()!;
        var reel = machine.Transform.Find("Window/Reel0")!.GameObject.GetComponent<QorSlotsReel>()!;
        // Wilds stand at the end of the strip alone, so a wild elsewhere in showReel was put there
        // by the reel.
        string[] strip = ["cherry", "bell", "bar", "seven", "star", "cherry", "bell", "bar", "seven", "star", "wild", "wild"];
        reel.InitData([.. strip], 0);
        controller.StartReelSpin(reel);
        host.RunFrames(10);
        controller.StopReelSpin(reel, result);
        for (int i = 0; i < 300 && !reel.Completed(); i++) host.RunFrame();
        Assert.True(reel.Completed());
        Assert.Equal(result, reel.slotsCells[..3].Select(c => c!.symbolName));
        var overlay = reel.slotsCells[parts[0]]!.longPicCell;
        Assert.NotNull(overlay);
        Assert.Equal("wildtall", overlay.symbolName);
        Assert.True(overlay.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(0f, overlayY, 0f), overlay.Transform.LocalPosition);
        Assert.All(parts, k => Assert.Same(overlay, reel.slotsCells[k]!.longPicCell));
        // No wild of the strip came in just before the results but the one put there for a wild in row 1.
        bool hanging = result[0] == "wild";
        Assert.Equal(hanging, reel.savedSymbolIndex != -1);
        // The rest concerns the planted wild, which the first case does not have.
        if (!hanging) return;
        int planted = reel.savedSymbolIndex;
        Assert.Equal("wild", reel.showReel[planted]);
        controller.StartReelSpin(reel);
        // This tells something only if the planted entry was not a wild before, and the fixed seed
        // settles which entry it is.
        Assert.NotEqual("wild", reel.showReel[planted]);
    }
}

public class WinNumberFormatTests
{
    /// <summary>
    /// A higher level lets more digits stand before a suffix: 1e6 is 1M at level 2 but 1000K at
    /// level 8. Surplus digits are cut and not rounded, so 999999 gives 999K and 2.5e9 gives 2B.
    /// Past a level's last band the text turns to exponent form, as with 1e18 at level 2, while
    /// level 9 still writes 1000000T. At level 11 the number comes out plain, without separators.
    /// </summary>
    [Theory]
    [InlineData(999d, 2, "999")]
    [InlineData(1500d, 2, "1K")]
    [InlineData(1500d, 4, "1,500")]
    [InlineData(25000d, 4, "25K")]
    [InlineData(1e8, 4, "100M")]
    [InlineData(1500d, 11, "1500")]
    [InlineData(999999d, 0, "999K")]
    [InlineData(1e6, 2, "1M")]
    [InlineData(2.5e9, 2, "2B")]
    [InlineData(3e12, 1, "3T")]
    [InlineData(4e15, 2, "4Q")]
    [InlineData(1e18, 2, "1E+18")]
    [InlineData(9999d, 3, "9,999")]
    [InlineData(1e7, 3, "10M")]
    [InlineData(99999d, 5, "99,999")]
    [InlineData(1e5, 6, "100K")]
    [InlineData(1e8, 5, "100M")]
    [InlineData(1e11, 5, "100B")]
    [InlineData(1e14, 6, "100T")]
    [InlineData(1e17, 5, "100Q")]
    [InlineData(1e20, 6, "1E+20")]
    [InlineData(999999d, 7, "999,999")]
    [InlineData(1e6, 8, "1000K")]
    [InlineData(1e10, 7, "10000M")]
    [InlineData(1e13, 8, "10000B")]
    [InlineData(1e16, 7, "10000T")]
    [InlineData(1e19, 8, "10000Q")]
    [InlineData(1e22, 8, "1E+22")]
    [InlineData(9999999d, 9, "9,999,999")]
    [InlineData(99999999d, 9, "99999K")]
    [InlineData(1e8, 10, "100000K")]
    [InlineData(1e12, 9, "1000000M")]
    [InlineData(1e15, 10, "1000000B")]
    [InlineData(1e18, 9, "1000000T")]
    [InlineData(1e21, 10, "1000000Q")]
    [InlineData(1e24, 10, "1E+24")]
    public void EachBandOfEachLevelHasItsText(double value, int level, string text) => Assert.Equal(text, WinNumberFormat.Abbreviate(value, level));

    /// <summary>
    /// Below ten units one decimal is kept and the rest cut towards zero: 3.25 gives 3.2 and -1.55
    /// gives -1.5. From ten up the decimal goes, as in 25K.
    /// </summary>
    [Theory]
    [InlineData(999d, "999")]
    [InlineData(1500d, "1.5K")]
    [InlineData(-1550d, "-1.5K")]
    [InlineData(25000d, "25K")]
    [InlineData(3.25e6, "3.2M")]
    [InlineData(4.2e10, "42B")]
    public void TheSignedCompactFormHasOneDecimalBelowTen(double value, string text) => Assert.Equal(text, WinNumberFormat.AbbreviateSigned(value));

    /// <summary>
    /// The limit is exact: 999 is still written out, while 1000 gives the fixed overflow text.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, WinNumberFormat.IntegerOverflowText)]
    public void TheIntegerFormShowsNumbersBelowAThousand(long value, string text) => Assert.Equal(text, WinNumberFormat.AbbreviateInteger(value));
}

public class Theme2CellTests
{
    /// <summary>
    /// The wider cell gets the longer form of 1500. In ten thousands 250000000 becomes 25000 and so
    /// 25K, and a scale of 10 turns 300 into 3K. A symbol that is not a number leaves the label
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("1500", 270.5f, 100f, false, 1f, "1K")]
    [InlineData("1500", 540f, 101.5f, false, 1f, "1,500")]
    [InlineData("250000000", 270f, 100f, true, 1f, "25K")]
    [InlineData("300", 270f, 100f, false, 10f, "3K")]
    [InlineData("jackpot", 270f, 100f, false, 1f, "")]
    public void ACellSizesItsBackgroundAndShowsItsAbbreviatedValue(string symbol, float width, float step, bool tenThousands, float scale, string text)
    {
        using var scene = new Client.Tests.UI.Core.UiScene();
        // Both settings are static and outlive a test, so each case sets them itself.
        SlotCellData.showInTenThousands = tenThousands;
        SlotCellData.winValueScale = scale;
        var controller = Client.Tests.UI.Core.UiScene.Child(scene.Panel, "Slots").AddComponent<QorSlotsController>();
        controller.symbolWidth = width;
        controller.symbolSizePlusMargin = step;
        var reel = Client.Tests.UI.Core.UiScene.Child(scene.Panel, "Reel").AddComponent<Theme2SlotsReel>();
        reel.controller = controller;
        var go = Client.Tests.UI.Core.UiScene.Child(reel, "Cell");
        // The cell is held inactive until its background, label, reel and symbol are in place,
        // because it reads them when it starts.
        go.SetActive(false);
        var cell = go.AddComponent<Theme2SlotsCell>();
        cell.bg = Client.Tests.UI.Core.UiScene.Child(cell, "Bg").AddComponent<Client.UI.Core.UITexture>();
        cell.winValeLabel = Client.Tests.UI.Core.UiScene.Child(cell, "Value").AddComponent<Client.UI.Controls.UILabel>();
        cell.slotReel = reel;
        cell.symbolName = symbol;
        go.SetActive(true);
        scene.Host.RunFrame();
        Assert.Same(reel, cell.slotsReel);
        // Halves go to the even neighbour: 270.5 becomes 270 and 101.5 becomes 102.
        Assert.Equal((int)Math.Round(width, MidpointRounding.ToEven), cell.defaultWidth);
        Assert.Equal((int)Math.Round(step, MidpointRounding.ToEven), cell.defaultHeight);
        Assert.Equal((cell.defaultWidth, cell.defaultHeight), (cell.bg.width, cell.bg.height));
        Assert.Equal(text, cell.winValeLabel.text);
        // It refreshes when a cell is placed on its reel, until it is given back.
        cell.symbolName = "2000";
        // The callback is invoked by hand, in place of a spinning reel that has just placed the
        // cell.
        reel.instanceSymbolCallBack!(go);
        Assert.NotEqual(text, cell.winValeLabel.text);
        cell.OnRelease();
        // The cell was the sole subscriber, so null proves that it let go. A cell that stayed
        // subscribed would still be refreshed by a reel it had left.
        Assert.Null(reel.instanceSymbolCallBack);
    }

    /// <summary>
    /// Cells come back from the pool for other symbols while a reel spins, and have had their first frame already:
    /// each still shows the value of the symbol it now stands for.
    /// </summary>
    [Theory]
    [InlineData(SlotsDirection.RightToLeft)]
    [InlineData(SlotsDirection.UpToDown)]
    public void CellsBackFromThePoolShowTheValueOfTheirNewSymbol(SlotsDirection direction)
    {
        using var scene = new Client.Tests.UI.Core.UiScene();
        SlotCellData.showInTenThousands = false;
        SlotCellData.winValueScale = 1f;
        GlobalRandom.InitState(5);
        var root = Client.Tests.UI.Core.UiScene.Child(scene.Panel, "Slots");
        root.SetActive(false);
        var controller = root.AddComponent<QorSlotsController>();
        (controller.rowCount, controller.colCount, controller.symbolSizePlusMargin, controller.symbolWidth) = (3, 1, 100f, 270f);
        (controller.dampingHeight, controller.dampingLastTime, controller.speedCurve, controller.instanceSymbolCount) = (20f, 0.1f, null, 2);
        controller.slotsDirection = direction;
        var symbols = Client.Tests.UI.Core.UiScene.Child(root.Transform, "Symbols");
        // Under an inactive parent the template does not run as a cell itself, while copies placed
        // on the reel can.
        symbols.SetActive(false);
        var template = Client.Tests.UI.Core.UiScene.Child(symbols.Transform, "Value cell");
        var cellOf = template.AddComponent<Theme2SlotsCell>();
        cellOf.bg = Client.Tests.UI.Core.UiScene.Child(template.Transform, "Bg").AddComponent<Client.UI.Core.UITexture>();
        cellOf.winValeLabel = Client.Tests.UI.Core.UiScene.Child(template.Transform, "Value").AddComponent<Client.UI.Controls.UILabel>();
        string[] values = ["50", "1500", "25000", "2000000", "700"];
        // One template for every value, so that a copy given back as one value is taken again for another.
        controller.usingSymbols = [.. values.Select(v => new SymbolNameObjDic { name = v, obj = template })];
        root.SetActive(true);
        var reel = Client.Tests.UI.Core.UiScene.Child(root.Transform, "Reel").AddComponent<Theme2SlotsReel>();
        reel.controller = controller;
        // This covers just the two directions that the cases use.
        var forward = direction == SlotsDirection.UpToDown ? -Vector3.UnitY : -Vector3.UnitX;
        reel.symbolPos = [.. Enumerable.Range(0, 4).Select(k => -forward * (k * 100f))];
        reel.InitData([.. values, .. values], 0);
        // The first cells get their opening frame before the spin, so a label written then and
        // never again would keep an old value.
        scene.Frame();
        controller.StartReelSpin(reel);
        scene.Frame(4);
        reel.StopSpin(["2000000", "50", "25000"]);
        for (int i = 0; i < 400 && !reel.Completed(); i++) scene.Frame();
        Assert.True(reel.Completed());
        // One more frame after the stop lets the last cells placed bring their labels up to date.
        scene.Frame();
        // The waiting fourth cell is checked as well. Level 2 is the form used by a cell 270 wide.
        foreach (var cell in reel.slotsCells.Cast<Theme2SlotsCell>())
            Assert.Equal(WinNumberFormat.Abbreviate(double.Parse(cell.symbolName, System.Globalization.CultureInfo.InvariantCulture), 2), cell.winValeLabel!.text);
        // Written-out texts back up the loop above, which takes its expected value from the same
        // formatter as the cells.
        Assert.Equal(["2M", "50", "25K"], reel.slotsCells[..3].Select(c => ((Theme2SlotsCell)c!).winValeLabel!.text));
    }
}
