using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Keeps the opening of the audio device quiet. Without a sound card the window library and the ALSA
/// library below it print a screenful of errors while they look for one; the caller reports the outcome
/// in one line of its own instead. Raylib's messages are held back through its log level, ALSA's through
/// the error handler of its C interface; both are put back when the probe ends.
/// </summary>
internal sealed unsafe partial class QuietAudioProbe : IDisposable
{
    private const string AlsaLibrary = "libasound.so.2";

    private readonly nint alsa;

    private QuietAudioProbe()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad(AlsaLibrary, out alsa))
            _ = SetAlsaErrorHandler(&IgnoreAlsaError);
    }

    /// <summary>Quiet from here until the returned probe is disposed.</summary>
    public static QuietAudioProbe Begin() => new();

    public void Dispose()
    {
        if (alsa != 0)
        {
            // A null handler puts ALSA's own printing back.
            _ = SetAlsaErrorHandler(null);
            NativeLibrary.Free(alsa);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    // ALSA's handler is variadic; the arguments after the format are not read, which every C calling
    // convention this runs on allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [LibraryImport(AlsaLibrary, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
