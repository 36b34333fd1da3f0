using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The leading fields of the Linux kernel's extended file status (the record statx fills), which the in-place file
/// checks read; the record is 256 bytes on every architecture.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 256)]
internal struct KernelFileStatus
{
    /// <summary>Asks the call for the entry's kind (STATX_TYPE).</summary>
    public const uint AskType = 0x1;

    /// <summary>Asks the call for the entry's size (STATX_SIZE).</summary>
    public const uint AskSize = 0x200;

    public const ushort KindMask = 0xF000;
    public const ushort FolderKind = 0x4000;
    public const ushort RegularFileKind = 0x8000;

    public uint Mask;
    public uint BlockSize;
    public ulong Attributes;
    public uint Links;
    public uint User;
    public uint Group;
    public ushort Mode;
}
