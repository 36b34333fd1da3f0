using System.Runtime.InteropServices;
using Scripting.Binding;
using Scripting.Marshalling;
using static Scripting.Native.LuaApi;

namespace Scripting;

public sealed unsafe partial class LuaState
{
    private static readonly Lazy<byte[]> preludeSource = new(() =>
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Scripting.Prelude.lua")
            ?? throw new InvalidOperationException("the host prelude is missing from the assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    /// <summary>
    /// Finds a script through the search paths and loads it as text. Pushes the chunk; or nil and the
    /// load error; or nil, the list of paths tried and true when there is no such script.
    /// </summary>
    private int LoadScript(nint L, string name)
    {
        string key = (name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name).Replace('.', '/');
        if (!IsSafeScriptName(key))
        {
            lua_pushnil(L);
            LuaStrings.Push(L, $"\n\tscript name '{name}' is refused: it leaves the search paths");
            lua_pushboolean(L, 1);
            return 3;
        }
        var tried = new System.Text.StringBuilder();
        foreach (var pattern in searchPaths)
        {
            string path = pattern.Replace("?", key);
            byte[]? bytes;
            try
            {
                bytes = FileReader(path);
            }
            catch (Exception e)
            {
                Log(ScriptLogLevel.Error, $"reading script '{path}' failed: {e.Message}");
                bytes = null;
            }
            if (bytes is null)
            {
                tried.Append("\n\tno file '").Append(path).Append('\'');
                continue;
            }
            if (LoadText(L, bytes, "@" + path) == LUA_OK) return 1;
            string message = Strings.Read(L, -1);
            lua_pop(L, 1);
            lua_pushnil(L);
            LuaStrings.Push(L, $"error loading '{name}' from '{path}':\n\t{message}");
            return 2;
        }
        lua_pushnil(L);
        LuaStrings.Push(L, searchPaths.Count == 0 ? "\n\tno script search path is set" : tried.ToString());
        lua_pushboolean(L, 1);
        return 3;
    }

    /// <summary>
    /// A script name (dots already turned into slashes, so no ".." step is left) stays under the search
    /// paths: no empty step, which a rooted name or a ".." would leave, and no other separator.
    /// </summary>
    private static bool IsSafeScriptName(string key) =>
        key.IndexOfAny(['\\', '\0', ':']) < 0 && !key.Split('/').Contains("");

    /// <summary>
    /// The Debian folders of Lua 5.1 modules: C modules under the multiarch library folder of this
    /// process's architecture, Lua modules under the shared folders. Only folders that exist are listed.
    /// </summary>
    private static (string Path, string CPath) SystemModulePaths()
    {
        string[] triplets = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => ["x86_64-linux-gnu"],
            Architecture.Arm64 => ["aarch64-linux-gnu"],
            Architecture.Arm => ["arm-linux-gnueabihf", "arm-linux-gnueabi"],
            Architecture.X86 => ["i386-linux-gnu"],
            _ => [],
        };
        var cdirs = triplets.Select(t => $"/usr/lib/{t}/lua/5.1")
            .Concat(["/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1"])
            .Where(Directory.Exists);
        var dirs = new[] { "/usr/local/share/lua/5.1", "/usr/share/lua/5.1" }.Where(Directory.Exists);
        return (string.Join(";", dirs.SelectMany(d => new[] { d + "/?.lua", d + "/?/init.lua" })),
            string.Join(";", cdirs.Select(d => d + "/?.so")));
    }

    /// <summary><c>IsNull(v)</c>: true for nil and for destroyed host objects.</summary>
    private sealed class IsNullThunk() : Thunk(1)
    {
        internal override int Invoke(LuaState s, nint L)
        {
            int type = lua_type(L, 1);
            bool isNull = type == LUA_TNIL || (type == LUA_TUSERDATA && s.ReadHostObject(L, 1, out bool destroyed) is null && destroyed);
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        }

        internal override bool Accepts(LuaState s, nint L) => true;
    }

    private sealed class LoadScriptThunk() : Thunk(1)
    {
        internal override int Invoke(LuaState s, nint L) => s.LoadScript(L, ValueMarshaller<string>.Read(s, L, 1) ?? "");

        internal override bool Accepts(LuaState s, nint L) => true;
    }
}
