/*
 * Exercises the modules a script state opens for scripts, each test on a fresh fixture. One test
 * pins which names OpenModules returns and what it logs, another evaluates small Lua expressions
 * against the opened modules, and the last inspects the search paths a new state starts with.
 */
namespace Scripting.Tests;

public sealed class ModuleTests
{
    [Fact]
    public void HostModulesOpenAndTheMissingOnesAreLoggedOnce()
    {
        using var f = new ScriptFixture();
        Assert.Equal(["pb", "struct"], f.State.OpenModules());
        Assert.Equal(["pb", "struct"], f.State.OpenModules());
        // OpenModules has run twice by now, so exactly two warnings prove that the second call
        // returned the same names without logging them again.
        var warnings = f.Logged.Where(l => l.Level == ScriptLogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'pb' is missing", warnings[0]);
        Assert.Contains("'struct' is missing", warnings[1]);
        Assert.Empty(f.Errors);

        Assert.True(f.Eval<bool>("package.loaded['cjson'] ~= nil and package.loaded['cjson.safe'] ~= nil"));
    }

    [Theory]
    [InlineData("bit.band(0xFF, 0x0F) == 15 and bit.bor(1, 2) == 3")]
    [InlineData("require('cjson').decode('{\"a\":[1,2]}').a[2] == 2")]
    [InlineData("require('cjson').encode({1, 2, 3}) == '[1,2,3]'")]
    [InlineData("require('cjson.safe').decode('{broken') == nil")]
    [InlineData("require('lpeg').match(require('lpeg').R('09')^1, '123x') == 4")]
    [InlineData("type(require('socket.core').gettime()) == 'number'")]
    [InlineData("type(require('socket').tcp) == 'function'")]
    [InlineData("require('ffi').sizeof('int32_t') == 4")]
    public void ModulesWork(string check)
    {
        using var f = new ScriptFixture();
        f.State.OpenModules();
        // Each check is a Lua expression yielding a boolean; for example, lpeg.match returns the
        // position after the match, so three digits of '123x' give 4.
        Assert.True(f.Eval<bool>(check));
    }

    [Fact]
    public void ModulePathsHoldOnlySystemFolders()
    {
        using var f = new ScriptFixture();
        string path = f.Eval<string>("package.path"), cpath = f.Eval<string>("package.cpath");
        Assert.DoesNotContain("./", path);
        Assert.DoesNotContain("./", cpath);
        Assert.Contains("/lua/5.1/?.so", cpath);
    }
}
