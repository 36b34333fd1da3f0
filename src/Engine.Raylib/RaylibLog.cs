using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>Sends Raylib's own warnings and errors to the engine's log instead of the console.</summary>
internal static unsafe partial class RaylibLog
{
    private const int MaxMessage = 1024;
    // Process-wide: the native library has one log callback for the whole process.
    private static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        byte* text = stackalloc byte[MaxMessage];
        int length = Math.Clamp(FormatMessage(text, MaxMessage, format, args), 0, MaxMessage - 1);
        string message = "Raylib: " + Encoding.UTF8.GetString(text, length);
        try
        {
            if (level == (int)TraceLogLevel.Warning) Debug.LogWarning(message);
            else Debug.LogError(message);
        }
        catch (Exception)
        {
            // An exception must not cross into native code; a message that cannot be logged is dropped.
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatMessage(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
