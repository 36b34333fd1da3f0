/*
 * Checks how Lua tables cross into the slot classes and how a bad argument comes back as a script
 * error. The constructor puts one controller and one reel into Lua globals, the tests run short
 * chunks against them, and the C# fields are then read directly to see what the script changed.
 * xUnit builds a new instance for every test case, so no case sees the reel of another.
 */
using Client.Games.Other;
using Client.Tests.Shell;
using Engine;
using Scripting;

namespace Client.Tests.Games.Other;

/// <summary>The slot machine's list operations as the scripts reach them: tables in, a clear error for a missing list.</summary>
public sealed class SlotScriptTests : IDisposable
{
    private readonly ScriptHostFixture f = new();
    private readonly QorSlotsController controller;
    private readonly QorSlotsReel reel;

    public SlotScriptTests()
    {
        controller = new GameObject("Slots").AddComponent<QorSlotsController>();
        reel = new GameObject("Reel").AddComponent<QorSlotsReel>();
        // Start comes before the globals are set and before a test runs its chunk. The fixture
        // itself already exists here, because field initialisers run ahead of the constructor
        // body.
        f.Start("");
        f.Lua.SetGlobal("controller", controller);
        f.Lua.SetGlobal("reel", reel);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheListsComeAsTablesOfTextsAndReels()
    {
        f.Lua.DoString("""
            reel:SetShowReel({ "seven", "bar", "cherry" })
            controller:SetReel({ reel })
            """, "slots", ScriptErrorMode.Raise);
        // Order matters in this comparison: Lua index 1 must land at C# index 0.
        Assert.Equal(["seven", "bar", "cherry"], reel.showReel);
        Assert.Same(reel, Assert.Single(controller.slotReels));
    }

    [Theory]
    [InlineData("reel:InitData(nil, 1)", "bad argument #1 to 'QorSlotsReel:InitData' (_showReel: table expected, got nil)")]
    [InlineData("reel:ResetBoard(nil)", "bad argument #1 to 'QorSlotsReel:ResetBoard' (_symbolReel: table expected, got nil)")]
    [InlineData("reel:SetShowReel(nil)", "bad argument #1 to 'QorSlotsReel:SetShowReel' (_showReel: table expected, got nil)")]
    [InlineData("reel:StopSpin(nil)", "bad argument #1 to 'QorSlotsReel:StopSpin' (_results: table expected, got nil)")]
    [InlineData("controller:SetReel(nil)", "bad argument #1 to 'QorSlotsController:SetReel' (_slotsReels: table expected, got nil)")]
    [InlineData("controller:StopReelSpin(reel, nil)", "bad argument #2 to 'QorSlotsController:StopReelSpin' (result: table expected, got nil)")]
    [InlineData("reel:SetShowReel({ 'seven', 7, true })", "bad argument #1 to 'QorSlotsReel:SetShowReel' (element 3: string expected, got boolean)")]
    [InlineData("reel.showReel = nil", "bad argument #1 to 'QorSlotsReel.showReel' (showReel: table expected, got nil)")]
    public void AMissingOrBadListIsAScriptErrorNamingTheMemberAndTheParameterAndLeavesTheReel(string call, string message)
    {
        // A known list is set first so that a call which fails halfway shows up. In the mixed
        // table the 7 passes as text and only element 3, the boolean, is refused, yet none of the
        // new elements may reach the reel.
        reel.showReel = ["kept"];
        var e = Assert.Throws<ScriptException>(() => f.Lua.DoString(call, "slots", ScriptErrorMode.Raise));
        // The prefix is the chunk name given to DoString plus the line within that chunk.
        Assert.Equal("slots:1: " + message, e.Message);
        Assert.Equal(["kept"], reel.showReel);
        Assert.False(reel.inSpin);
    }
}
