using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Looks for the X display that the window library will open, before it tries: the library does not
/// stop when it finds none and fails later in its GL set-up, taking the process down with it.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Null when a display answers (or the platform is not probed here), else why there is none.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display is reachable (DISPLAY is not set).";
        if (!NativeLibrary.TryLoad(X11Library, out var library))
            return $"no display is reachable: the X11 client library ({X11Library}) is not installed.";
        try
        {
            nint display = OpenDisplay(0);
            if (display == 0)
                return $"no display is reachable (DISPLAY=\"{name}\" names no running display server).";
            CloseDisplay(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    // A null name opens the display that DISPLAY names, as the window library does.
    [LibraryImport(X11Library, EntryPoint = "XOpenDisplay")]
    private static partial nint OpenDisplay(nint name);

    [LibraryImport(X11Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);
}
