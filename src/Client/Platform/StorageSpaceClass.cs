using System.Runtime.InteropServices;
using Engine;

namespace Client.Platform;

/// <summary>How the desktop's space class answers; tests switch it to reach the storage service's fallbacks.</summary>
public enum StorageSpaceFault
{
    /// <summary>The volume is measured.</summary>
    None,

    /// <summary>Every measurement answers (-1, -1), as a volume that cannot be measured.</summary>
    Unmeasured,

    /// <summary>Every measurement answers <see cref="StorageSpaceClass.FixedAvailable"/> and <see cref="StorageSpaceClass.FixedTotal"/>.</summary>
    Fixed,

    /// <summary>Every call of the space class throws.</summary>
    Throw,
}

/// <summary>
/// The desktop build's space class of the phone's platform side: the app's files directory and (available, total)
/// bytes of the volume that holds a path. The files directory is the engine's persistent data folder; a path is
/// measured with <c>statvfs</c> of its nearest existing ancestor. One instance stands for the class handle; the
/// fault switches are kept per engine.
/// </summary>
public sealed class StorageSpaceClass
{
    private static readonly ContextLocal<Switches> switches = new(() => new Switches());

    /// <summary>How the class answers in the current engine.</summary>
    public static StorageSpaceFault Fault
    {
        get => switches.Value.Fault;
        set => switches.Value.Fault = value;
    }

    /// <summary>Available bytes answered under <see cref="StorageSpaceFault.Fixed"/>.</summary>
    public static long FixedAvailable
    {
        get => Interlocked.Read(ref switches.Value.Available);
        set => Interlocked.Exchange(ref switches.Value.Available, value);
    }

    /// <summary>Total bytes answered under <see cref="StorageSpaceFault.Fixed"/>.</summary>
    public static long FixedTotal
    {
        get => Interlocked.Read(ref switches.Value.Total);
        set => Interlocked.Exchange(ref switches.Value.Total, value);
    }

    /// <summary>How many space measurements were asked of the class in the current engine.</summary>
    public static int MeasurementCount => Volatile.Read(ref switches.Value.Measurements);

    /// <summary>Makes a handle of the class; throws under <see cref="StorageSpaceFault.Throw"/>.</summary>
    public static StorageSpaceClass Open()
    {
        ThrowWhenFaulted(switches.Value);
        return new StorageSpaceClass(switches.Value);
    }

    /// <summary>Attaching a thread to the platform's runtime: nothing to do on the desktop.</summary>
    public static void AttachCurrentThread() { }

    private readonly Switches state;

    private StorageSpaceClass(Switches state) => this.state = state;

    /// <summary>The app's files directory: the persistent data folder.</summary>
    public string GetFilesDirectory()
    {
        ThrowWhenFaulted(state);
        return Application.PersistentDataPath;
    }

    /// <summary>[available bytes, total bytes] of the volume holding <paramref name="path"/>; (-1, -1) when it cannot be measured.</summary>
    public long[] GetSpace(string path)
    {
        var (available, total) = Measure(path);
        return [available, total];
    }

    /// <summary>The same figures as <see cref="GetSpace"/>, as the raw array handle the platform's bridge reads.</summary>
    public RawLongArray GetSpaceRaw(string path) => new(GetSpace(path));

    /// <summary>(available, total) of the volume holding <paramref name="path"/> on this machine, without fault switches.</summary>
    public static (long Available, long Total) MeasureVolume(string path)
    {
        var existing = NearestExistingAncestor(path);
        if (existing is null || StatVfs(existing, out var stats) != 0) return (-1, -1);
        return ((long)(stats.BlocksAvailable * stats.FragmentSize), (long)(stats.Blocks * stats.FragmentSize));
    }

    private (long Available, long Total) Measure(string path)
    {
        ThrowWhenFaulted(state);
        Interlocked.Increment(ref state.Measurements);
        return state.Fault switch
        {
            StorageSpaceFault.Unmeasured => (-1, -1),
            StorageSpaceFault.Fixed => (Interlocked.Read(ref state.Available), Interlocked.Read(ref state.Total)),
            _ => MeasureVolume(path),
        };
    }

    private static string? NearestExistingAncestor(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string? p = Path.GetFullPath(path);
        while (!string.IsNullOrEmpty(p))
        {
            if (Directory.Exists(p) || File.Exists(p)) return p;
            p = Path.GetDirectoryName(p);
        }
        return null;
    }

    private static void ThrowWhenFaulted(Switches s)
    {
        if (s.Fault == StorageSpaceFault.Throw) throw new IOException("The space class is not available.");
    }

    [DllImport("libc", EntryPoint = "statvfs", SetLastError = true)]
    private static extern int StatVfs([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out VfsStats stats);

    /// <summary>The C library's <c>struct statvfs</c> on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct VfsStats
    {
        public ulong BlockSize;
        public ulong FragmentSize;
        public ulong Blocks;
        public ulong BlocksFree;
        public ulong BlocksAvailable;
        public ulong Files;
        public ulong FilesFree;
        public ulong FilesAvailable;
        public ulong FileSystemId;
        public ulong Flags;
        public ulong MaxNameLength;
        public int Spare0, Spare1, Spare2, Spare3, Spare4, Spare5;
    }

    private sealed class Switches
    {
        public volatile StorageSpaceFault Fault;
        public long Available = -1;
        public long Total = -1;
        public int Measurements;
    }
}

/// <summary>A raw array of 64-bit numbers handed over by the platform's bridge; released after reading.</summary>
public sealed class RawLongArray(long[] values) : IDisposable
{
    private long[]? values = values;

    /// <summary>0 once released.</summary>
    public nint Handle => values is null ? 0 : 1;

    public int Length => values?.Length ?? 0;

    public long this[int index] => (values ?? throw new ObjectDisposedException(nameof(RawLongArray)))[index];

    public void Dispose() => values = null;
}

/// <summary>The app object of the phone's platform side, which knows the app's data directory.</summary>
public sealed class PlatformAppContext
{
    private PlatformAppContext() { }

    /// <summary>The running app's object.</summary>
    public static PlatformAppContext Current() => new();

    /// <summary>The app's data directory: the folder that holds the persistent data folder.</summary>
    public string GetDataDirectory() => Path.GetDirectoryName(Application.PersistentDataPath) ?? "";
}
