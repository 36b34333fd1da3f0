using System.Buffers;
using System.Text;
using static Scripting.Native.LuaApi;

namespace Scripting.Marshalling;

/// <summary>
/// Moves text between C# strings and Lua strings as UTF-8 bytes (embedded zeros included). Short strings
/// read from Lua come from a small cache keyed by the Lua string's address and checked byte for byte, so
/// the same short string crossing again does not allocate.
/// </summary>
internal sealed unsafe class LuaStrings
{
    private const int CacheSize = 512;
    private const int CachedLength = 64;
    private const int StackEncodeLimit = 1024;

    private readonly Entry[] cache = new Entry[CacheSize];

    private struct Entry
    {
        public byte[]? Bytes;
        public string Value;
    }

    internal static void Push(nint L, string value) => Push(L, value.AsSpan());

    internal static void Push(nint L, ReadOnlySpan<char> value)
    {
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= StackEncodeLimit)
        {
            byte* buffer = stackalloc byte[max];
            int length = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)length);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int length = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string or number at <paramref name="idx"/> as bytes; numbers are converted in place.</summary>
    internal static ReadOnlySpan<byte> Span(nint L, int idx)
    {
        nuint length;
        byte* p = lua_tolstring(L, idx, &length);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    internal string Read(nint L, int idx)
    {
        nuint length;
        byte* p = lua_tolstring(L, idx, &length);
        if (p == null || length == 0) return "";
        var bytes = new ReadOnlySpan<byte>(p, (int)length);
        if (length > CachedLength) return Encoding.UTF8.GetString(bytes);

        ref var entry = ref cache[(int)(((ulong)p >> 3) * 0x9E3779B97F4A7C15UL >> 55)];
        if (entry.Bytes is { } cached && bytes.SequenceEqual(cached)) return entry.Value;
        var value = Encoding.UTF8.GetString(bytes);
        entry = new Entry { Bytes = bytes.ToArray(), Value = value };
        return value;
    }
}
