/*
 * Checks how require, DoFile and the load functions find and accept scripts. A name is turned into
 * candidate paths through the search path templates, and the state's FileReader is asked for them
 * in order, here from the files each test adds to the fixture. Only source text is accepted, and a
 * name that would leave the search paths never reaches the reader.
 */
namespace Scripting.Tests;

public sealed class LoadingTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void RequireAndDoFileReadThroughTheHostReaderInSearchPathOrder()
    {
        f.State.AddSearchPath("extra");
        f.AddScript("extra/util/strings.lua", "return { shout = function(s) return s:upper() end }");
        // The dot in 'util.strings' becomes a slash. With no scripts/util/strings.lua present, the
        // search goes on to extra/util/strings.lua.
        f.AddScript("scripts/main.lua", "local u = require 'util.strings'; started = u.shout('go')");
        // A decoy: scripts/ comes first in the search order, so this copy must not run.
        f.AddScript("extra/main.lua", "started = 'wrong copy'");
        Assert.Equal(["scripts/?.lua", "extra/?.lua"], f.State.SearchPaths);
        Assert.True(f.State.DoFile("main"));
        Assert.Equal("GO", f.State.GetGlobal<string>("started"));
        // Each run of the module would make a new table, so equality shows that the second require
        // returns the stored result.
        Assert.True(f.Eval<bool>("require('util.strings') == require('util.strings')"));
    }

    [Fact]
    public void AMissingScriptGivesTheMissingFileError()
    {
        var e = Assert.Throws<ScriptException>(() => f.Run("require 'absent'"));
        Assert.Contains("module 'absent' not found:", e.Message);
        Assert.Contains("no file 'scripts/absent.lua'", e.Message);

        // An extension in the name is not doubled: "absent.lua" and "absent" both lead to
        // scripts/absent.lua.
        Assert.False(f.State.DoFile("absent.lua"));
        Assert.Contains("cannot open absent.lua:\n\tno file 'scripts/absent.lua'", Assert.Single(f.Errors));
    }

    [Fact]
    public void AReaderThatThrowsCountsAsNotFound()
    {
        // The exception does not reach the caller of DoFile. It is reported with its own text, and
        // the script is then reported as one that cannot be opened.
        f.State.FileReader = path => throw new IOException("bundle damaged: " + path);
        Assert.False(f.State.DoFile("main"));
        Assert.Contains(f.Errors, e => e.Contains("bundle damaged: scripts/main.lua"));
        Assert.Contains(f.Errors, e => e.Contains("cannot open main"));
    }

    [Fact]
    public void BytecodeIsRefusedEverywhere()
    {
        f.Run("bytecode = string.dump(function() return 1 end)");
        var bytecode = f.State.GetGlobal<byte[]>("bytecode");
        f.Files["scripts/compiled.lua"] = bytecode;

        var e = Assert.Throws<ScriptException>(() => f.Run("require 'compiled'"));
        Assert.Contains("error loading 'compiled' from 'scripts/compiled.lua'", e.Message);
        Assert.Contains("precompiled chunks are refused", e.Message);
        Assert.False(f.State.DoFile("compiled"));
        // Both load functions return nil instead of raising, even when mode 'b' asks for binary
        // chunks.
        Assert.Null(f.Eval<object?>("loadstring(bytecode)"));
        Assert.Null(f.Eval<object?>("load(bytecode, 'x', 'b')"));
        Assert.False(f.State.DoBytes(bytecode));
    }

    [Fact]
    public void ASyntaxErrorInARequiredScriptNamesTheFile()
    {
        // The unclosed brace fails at compile time, so the message holds both the require error
        // and the position inside the file.
        f.AddScript("scripts/bad.lua", "return {");
        var e = Assert.Throws<ScriptException>(() => f.Run("require 'bad'"));
        Assert.Contains("error loading 'bad' from 'scripts/bad.lua'", e.Message);
        Assert.Contains("scripts/bad.lua:1:", e.Message);
    }

    /// <summary>
    /// The names cover an absolute path, a parent folder, a path that climbs out only at its second
    /// "..", and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("c:\\\\x")]
    public void ANameThatLeavesTheSearchPathsIsRefusedBeforeTheReader(string name)
    {
        var asked = new List<string>();
        // Records each path asked for, so an empty list proves the refusal came before any read.
        f.State.FileReader = path =>
        {
            asked.Add(path);
            return null;
        };
        // Passed as a global, the name needs no escaping for Lua source, and its backslashes
        // arrive unchanged.
        f.State.SetGlobal("name", name);
        var e = Assert.Throws<ScriptException>(() => f.Run("require(name)"));
        Assert.Contains("is refused: it leaves the search paths", e.Message);
        Assert.Empty(asked);
    }
}
