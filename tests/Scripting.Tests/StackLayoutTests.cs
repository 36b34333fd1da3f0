/*
 * Compares StackLayout, which reads Lua stack slots directly, with the answers of the Lua API. A
 * script builds a list of sample values, and the loop places them one at a time at index 1, then
 * checks the count, the number read and the userdata read. The empty stack is checked last.
 */
using Scripting.Marshalling;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Scripting.Tests;

/// <summary>
/// The call path reads arguments straight from the Lua stack; what it reads must be what the API answers
/// for every kind of value a script can pass, and anything it cannot read is left to the API.
/// </summary>
public sealed unsafe class StackLayoutTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public StackLayoutTests() => f.State.Install(HostModel.Bindings());

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheStackReadsAgreeWithTheApiForEveryKindOfValue()
    {
        // The comparisons mean something only if the layout was recognised, so this is asserted
        // first.
        Assert.True(StackLayout.Known, "the stack layout of this LuaJIT build was not recognised");
        Assert.True(StackLayout.UpvalueKnown, "the closure layout of this LuaJIT build was not recognised");
        f.Run("""
            values = { 0, -0.0, 1.5, -1.5, 1e308, -1e308, 5e-324, 1/0, -1/0, 0/0, 2^53 + 1, '12', '0x10', ' 3 ', 'text', '',
              true, false, {}, print, function() end, coroutine.create(function() end), newproxy(), newproxy(true),
              Counter.New(), io.stdout }
            count = #values
            """);
        int n = (int)f.State.GetGlobal<double>("count");
        // Guards the sample list itself; nil cannot be stored in it, so nil gets its own pass at k
        // = 0.
        Assert.Equal(26, n);
        var L = f.State.CurrentL;
        for (int k = 0; k <= n; k++)
        {
            // Each pass starts from an empty stack so that the value under test sits at index 1.
            lua_settop(L, 0);
            if (k == 0) lua_pushnil(L);
            else f.Run($"__value = values[{k}]");
            if (k > 0)
            {
                LuaStrings.Push(L, "__value");
                lua_rawget(L, LUA_GLOBALSINDEX);
            }
            Assert.Equal(1, StackLayout.Count(L));

            int isNumber;
            double byApi = lua_tonumberx(L, 1, &isNumber);
            bool direct = StackLayout.TryNumber(L, 1, out double read);
            // Only real numbers may be read directly: the API converts the string '12' to 12, but
            // TryNumber must decline it.
            Assert.Equal(lua_type(L, 1) == LUA_TNUMBER, direct);
            // Comparing bits tells -0.0 from 0 and lets NaN match itself.
            if (direct) Assert.Equal(BitConverter.DoubleToInt64Bits(byApi), BitConverter.DoubleToInt64Bits(read));

            void* payload = lua_touserdata(L, 1);
            // The value's own length is tried as well, so a string of matching length must still
            // give null, as must userdata of another size.
            foreach (uint length in (uint[])[0, 16, (uint)lua_objlen(L, 1)])
            {
                bool sized = lua_type(L, 1) == LUA_TUSERDATA && lua_objlen(L, 1) == length;
                Assert.True(StackLayout.FirstUserdata(L, length) == (sized ? payload : null), $"value {k}, length {length}");
            }
        }
        lua_settop(L, 0);
        Assert.Equal(0, StackLayout.Count(L));
        Assert.True(StackLayout.FirstUserdata(L, 0) == null);
        // With nothing on the stack, both a positive and a negative index must be refused.
        Assert.False(StackLayout.TryNumber(L, 1, out _));
        Assert.False(StackLayout.TryNumber(L, -1, out _));
    }
}
