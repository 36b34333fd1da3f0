using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// Finds and loads the LuaJIT shared library. The library is opened with global symbol binding so that
/// the C modules required later (cjson, lpeg, socket.core), which expect the Lua C API symbols to be
/// present in the process, can resolve them. It is placed where its trace compiler always has room for
/// machine code (see <see cref="CodeRoom"/>).
/// </summary>
internal static partial class LuaLibrary
{
    internal const string Name = "luajit";

    private static readonly string[] candidates = ["libluajit-5.1.so.2", "libluajit-5.1.so", "libluajit.so", "lua51"];
    private static readonly Lazy<nint> library = new(Load);

    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    /// <summary>
    /// Installs the import resolver when the assembly loads: calls whose GC transition is suppressed are
    /// bound when the calling method is compiled, so the resolver must be in place before any of them is.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The resolver has to be installed before any LuaJIT call is compiled.")]
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);

    private static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == Name ? library.Value : 0;

    private static nint Load() => CodeRoom.LoadBelowMappings(LoadFirstFound, Unload);

    /// <summary>The address of one of the library's exported functions, or 0 when it has none of that name.</summary>
    internal static nint Export(string name) => NativeLibrary.TryGetExport(library.Value, name, out var address) ? address : 0;

    private static nint LoadFirstFound()
    {
        foreach (var name in candidates)
        {
            var handle = OperatingSystem.IsLinux() ? OpenGlobal(name) : 0;
            if (handle == 0) NativeLibrary.TryLoad(name, out handle);
            if (handle != 0) return handle;
        }
        throw new DllNotFoundException(
            "LuaJIT was not found (looked for " + string.Join(", ", candidates) + "); install libluajit-5.1-2.");
    }

    private static nint OpenGlobal(string name)
    {
        try
        {
            return DlopenLibc(name, RtldNow | RtldGlobal);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Before glibc 2.34, dlopen lives in libdl.
            return DlopenLibdl(name, RtldNow | RtldGlobal);
        }
    }

    /// <summary>Unloads a library opened here before any of it is used; false when it could not be.</summary>
    private static bool Unload(nint handle)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return DlcloseLibc(handle) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return DlcloseLibdl(handle) == 0;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlclose")]
    private static partial int DlcloseLibc(nint handle);

    [LibraryImport("libdl.so.2", EntryPoint = "dlclose")]
    private static partial int DlcloseLibdl(nint handle);

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint DlopenLibc(string file, int mode);

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint DlopenLibdl(string file, int mode);
}
