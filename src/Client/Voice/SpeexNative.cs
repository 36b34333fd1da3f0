using System.Reflection;
using System.Runtime.InteropServices;
using Engine;

namespace Client.Voice;

/// <summary>
/// The calls of the Speex library (Debian's libspeex1). Every argument is an address or an integer, so the calls
/// need no marshalling and no unsafe code; the buffers the codec hands over live in unmanaged memory it owns.
/// </summary>
internal static class SpeexNative
{
    public const string Library = "libspeex.so.1";

    /// <summary>Band modes of <see cref="speex_lib_get_mode"/>.</summary>
    public const int ModeNarrowband = 0, ModeWideband = 1, ModeUltraWideband = 2;

    /// <summary>Control requests of the encoder and decoder.</summary>
    public const int SetEnhancement = 0, GetFrameSize = 3, SetQuality = 4, SetVbr = 12;

    /// <summary>Bytes set aside for one bit buffer (the library's structure is smaller).</summary>
    public const int BitsSize = 64;

    private static readonly Lazy<string?> loadFailure = new(() => Probe(Library));

    /// <summary>Fails with a clear message when the library cannot be loaded; the first failure is logged once.</summary>
    public static void EnsureLoaded()
    {
        if (loadFailure.Value is { } failure) throw new DllNotFoundException(failure);
    }

    /// <summary>Null when the library loads; otherwise the failure, which is logged as an error.</summary>
    internal static string? Probe(string library)
    {
        if (NativeLibrary.TryLoad(library, Assembly.GetExecutingAssembly(), null, out _)) return null;
        string message = $"The Speex voice codec library ({library}, Debian package libspeex1) is not installed: voice messages can be neither recorded nor played.";
        Debug.LogError(message);
        return message;
    }

    [DllImport(Library)] public static extern nint speex_lib_get_mode(int mode);
    [DllImport(Library)] public static extern nint speex_encoder_init(nint mode);
    [DllImport(Library)] public static extern int speex_encoder_ctl(nint state, int request, nint value);
    [DllImport(Library)] public static extern int speex_encode_int(nint state, nint input, nint bits);
    [DllImport(Library)] public static extern void speex_encoder_destroy(nint state);
    [DllImport(Library)] public static extern nint speex_decoder_init(nint mode);
    [DllImport(Library)] public static extern int speex_decoder_ctl(nint state, int request, nint value);
    [DllImport(Library)] public static extern int speex_decode_int(nint state, nint bits, nint output);
    [DllImport(Library)] public static extern void speex_decoder_destroy(nint state);
    [DllImport(Library)] public static extern void speex_bits_init(nint bits);
    [DllImport(Library)] public static extern void speex_bits_reset(nint bits);
    [DllImport(Library)] public static extern int speex_bits_write(nint bits, nint bytes, int maxLength);
    [DllImport(Library)] public static extern void speex_bits_read_from(nint bits, nint bytes, int length);
    [DllImport(Library)] public static extern void speex_bits_destroy(nint bits);
}
