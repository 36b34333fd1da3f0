using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Looks for the X display that the window library will open, before it tries: the library does not
/// stop when it finds none and fails later in its GL set-up, taking the process down with it. The
/// probe's connection stays open until the window is: an X server may reset when its last client
/// leaves, and would then turn the window library away.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const string X11Library = "libX11.so.6";

    private nint library;
    private nint display;

    private DisplayProbe(nint library, nint display)
    {
        this.library = library;
        this.display = display;
    }

    /// <summary>
    /// Connects to the display; <paramref name="problem"/> is null when one answers (or the platform is not
    /// probed here), else why there is none.
    /// </summary>
    public static DisplayProbe Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
            return new DisplayProbe(0, 0);
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display is reachable (DISPLAY is not set).";
            return new DisplayProbe(0, 0);
        }
        if (!NativeLibrary.TryLoad(X11Library, out var library))
        {
            problem = $"no display is reachable: the X11 client library ({X11Library}) is not installed.";
            return new DisplayProbe(0, 0);
        }
        var probe = new DisplayProbe(library, OpenDisplay(0));
        if (probe.display == 0)
            problem = $"no display is reachable (DISPLAY=\"{name}\" names no running display server).";
        return probe;
    }

    public void Dispose()
    {
        if (display != 0)
            _ = CloseDisplay(display);
        if (library != 0)
            NativeLibrary.Free(library);
        display = 0;
        library = 0;
    }

    // A null name opens the display that DISPLAY names, as the window library does.
    [LibraryImport(X11Library, EntryPoint = "XOpenDisplay")]
    private static partial nint OpenDisplay(nint name);

    [LibraryImport(X11Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);
}
