using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Scripting.Native.LuaApi;

namespace Scripting.Marshalling;

/// <summary>
/// Moves text between C# strings and Lua strings as UTF-8 bytes (embedded zeros included). Short strings
/// crossing again and again cost no allocation and no encoding: those read from Lua come from a cache keyed
/// by the Lua string's address and checked byte for byte, and those pushed from C# from a cache keyed by
/// the C# string instance, which keeps the Lua string in the registry.
/// </summary>
internal sealed unsafe class LuaStrings
{
    private const int CacheSize = 512;
    private const int CachedLength = 64;
    private const int StackEncodeLimit = 1024;

    private readonly ReadEntry[] readCache = new ReadEntry[CacheSize];
    private readonly PushEntry[] pushCache = new PushEntry[CacheSize];

    private struct ReadEntry
    {
        public byte[]? Bytes;
        public string Value;
    }

    private struct PushEntry
    {
        public string? Text;
        public int Reference;
    }

    /// <summary>Pushes a string, from the cache when the same instance was pushed before.</summary>
    internal void PushCached(nint L, string value)
    {
        if (value.Length > CachedLength)
        {
            Push(L, value);
            return;
        }
        ref var entry = ref pushCache[RuntimeHelpers.GetHashCode(value) & (CacheSize - 1)];
        if (ReferenceEquals(entry.Text, value))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, entry.Reference);
            return;
        }
        Push(L, value);
        lua_pushvalue(L, -1);
        if (entry.Text is not null) luaL_unref(L, LUA_REGISTRYINDEX, entry.Reference);
        entry = new PushEntry { Text = value, Reference = luaL_ref(L, LUA_REGISTRYINDEX) };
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
        byte* p = lua_type(L, idx) == LUA_TSTRING ? lua_tolstring_of_string(L, idx, &length) : lua_tolstring(L, idx, &length);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    internal string Read(nint L, int idx)
    {
        var bytes = Span(L, idx);
        if (bytes.IsEmpty) return "";
        if (bytes.Length > CachedLength) return Encoding.UTF8.GetString(bytes);

        fixed (byte* p = bytes)
        {
            ref var entry = ref readCache[(int)(((ulong)p >> 3) * 0x9E3779B97F4A7C15UL >> 55)];
            if (entry.Bytes is { } cached && bytes.SequenceEqual(cached)) return entry.Value;
            var value = Encoding.UTF8.GetString(bytes);
            entry = new ReadEntry { Bytes = bytes.ToArray(), Value = value };
            return value;
        }
    }
}
