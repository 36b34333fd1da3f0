/*
 * Converts values between C# and the Lua stack, with the way each C# type converts worked out once
 * and kept in the statics of its own ValueMarshaller. Read and Push settle the primitive types
 * inline by comparing typeof(T), and pass the rest to ReadOther and PushOther, which switch on
 * Kind. A Lua table read as an array or list goes to Sequences, which calls Read again for each
 * element, so nested sequences recurse. Accepts only tests a value, to choose an overload, and is
 * stricter than Read. A value that does not fit raises ScriptArgumentException carrying the
 * argument's index.
 */
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Marshalling;

/// <summary>
/// Classify picks the member for a type, and Accepts, ReadOther, PushOther and NameOf switch on it.
/// A member added without its own cases would fail every non-nil read with a mismatch and be pushed
/// as nil.
/// </summary>
internal enum ValueKind
{
    Number,
    Boolean,
    String,
    Bytes,
    Function,
    Table,
    Any,
    Delegate,
    Enum,
    Array,
    List,
    HostObject,
}

/// <summary>
/// Reads and pushes values of type <typeparamref name="T"/>. The checks on primitive types fold away when
/// the code is compiled for a value type, so number and boolean arguments cost a single API call.
/// Numbers become integers by truncation toward zero, saturating at the type's range (NaN becomes 0);
/// 64-bit integers reach Lua as doubles, exact up to 2^53 in magnitude.
/// </summary>
internal static unsafe class ValueMarshaller<T>
{
    /// <summary>
    /// Must stay the first field: static initialisers run in textual order, and the ones below read
    /// Kind.
    /// </summary>
    internal static readonly ValueKind Kind = Classify();
    internal static readonly string TypeName = NameOf(Kind);
    /// <summary>
    /// The test on Kind comes first because Enum.GetUnderlyingType throws for a type that is not an
    /// enum.
    /// </summary>
    private static readonly bool signedEnum = Kind == ValueKind.Enum && IsSignedEnum();

    /// <summary>For an array or list type: makes one from a Lua sequence (a table of its elements).</summary>
    private static readonly Func<LuaState, nint, int, object>? fromSequence = Kind is ValueKind.Array or ValueKind.List ? SequenceReader() : null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Read(LuaState s, nint L, int i)
    {
        if (typeof(T) == typeof(double)) return As(Number(s, L, i));
        if (typeof(T) == typeof(float)) return As((float)Number(s, L, i));
        if (typeof(T) == typeof(int)) return As((int)Number(s, L, i));
        if (typeof(T) == typeof(long)) return As((long)Number(s, L, i));
        // Lua's own truth rule, so no mismatch is possible: nil, false and a missing argument give
        // false, while 0 and the empty string give true.
        if (typeof(T) == typeof(bool)) return As(lua_toboolean(L, i) != 0);
        if (typeof(T) == typeof(uint)) return As((uint)Number(s, L, i));
        if (typeof(T) == typeof(ulong)) return As((ulong)Number(s, L, i));
        // Types narrower than int are clamped before the cast, which might otherwise keep just the
        // low bits: 70000 becomes 32767 here, where a bare cast could give 4464. Clamp passes NaN
        // through to the cast.
        if (typeof(T) == typeof(short)) return As((short)Math.Clamp(Number(s, L, i), short.MinValue, short.MaxValue));
        if (typeof(T) == typeof(ushort)) return As((ushort)Math.Clamp(Number(s, L, i), 0, ushort.MaxValue));
        if (typeof(T) == typeof(byte)) return As((byte)Math.Clamp(Number(s, L, i), 0, byte.MaxValue));
        if (typeof(T) == typeof(sbyte)) return As((sbyte)Math.Clamp(Number(s, L, i), sbyte.MinValue, sbyte.MaxValue));
        return ReadOther(s, L, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push(LuaState s, nint L, T value)
    {
        // Unsafe.As views the same storage as the type just tested for, which avoids boxing the
        // value. It checks nothing itself, so the type in each test and in its cast must agree.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else PushOther(s, L, value);
    }

    /// <summary>Whether the value at <paramref name="i"/> has this type, for choosing among overloads.</summary>
    internal static bool Accepts(LuaState s, nint L, int i)
    {
        int type = lua_type(L, i);
        // Read would take the string "12" as a number, a number as a string and anything as a
        // boolean. Here the Lua type must match, so that overloads taking a double and a string
        // stay distinct: 5 picks the first and "5" the second. Nil suits types that can be null.
        return Kind switch
        {
            ValueKind.Number or ValueKind.Enum => type == LUA_TNUMBER,
            ValueKind.Boolean => type == LUA_TBOOLEAN,
            ValueKind.String or ValueKind.Bytes => type == LUA_TSTRING || type == LUA_TNIL,
            ValueKind.Function => type == LUA_TFUNCTION || type == LUA_TNIL,
            ValueKind.Delegate => type == LUA_TFUNCTION || type == LUA_TNIL || s.PeekHostObject(L, i) is T,
            ValueKind.Table => type == LUA_TTABLE || type == LUA_TNIL,
            ValueKind.Array or ValueKind.List => type is LUA_TNIL or LUA_TTABLE || s.PeekHostObject(L, i) is T,
            ValueKind.Any => true,
            _ => type == LUA_TNIL ? default(T) is null : s.PeekHostObject(L, i) is T,
        };
    }

    /// <summary>
    /// Reinterprets bits without conversion or check. V must be T itself or, for an enum, an
    /// integer of exactly its size.
    /// </summary>
    private static T As<V>(V value) => Unsafe.As<V, T>(ref value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Number(LuaState s, nint L, int i)
    {
        // Reads the number through StackLayout when the layout is known. If that yields none, the
        // API call decides, which also covers strings that convert to numbers.
        if (Native.StackLayout.Known && Native.StackLayout.TryNumber(L, i, out double n)) return n;
        return NumberByApi(s, L, i);
    }

    private static double NumberByApi(LuaState s, nint L, int i)
    {
        // lua_tonumberx returns 0 both for a real zero and for a failed conversion, and this flag
        // tells them apart.
        int isNumber;
        double value = lua_tonumberx(L, i, &isNumber);
        if (isNumber == 0) throw Mismatch(s, L, i);
        return value;
    }

    private static T ReadOther(LuaState s, nint L, int i)
    {
        // Reading a host object or a number allocates nothing in Lua; everything else may (a number read
        // as a string, a reference made), so the collector is held first.
        if (Kind is not (ValueKind.HostObject or ValueKind.Enum)) s.EnsureHeld();
        int type = lua_type(L, i);
        // Nil or a missing argument becomes null where T can be null. For a struct or an enum it
        // goes on to end as a mismatch, and for object ReadAny decides.
        if (type is LUA_TNIL or LUA_TNONE && Kind != ValueKind.Any && default(T) is null) return default!;
        switch (Kind)
        {
            // A number is accepted too, and Lua then turns the stack slot itself into a string.
            // The cast through object is how the compiler lets a string become T.
            case ValueKind.String when type is LUA_TSTRING or LUA_TNUMBER:
                return (T)(object)s.Strings.Read(L, i);
            case ValueKind.Bytes when type == LUA_TSTRING:
                // The span points into memory owned by Lua, so the bytes are copied to outlive the
                // Lua string.
                return (T)(object)LuaStrings.Span(L, i).ToArray();
            case ValueKind.Function when type == LUA_TFUNCTION:
                return (T)(object)new LuaFunction(s, s.NewRef(L, i));
            case ValueKind.Table when type == LUA_TTABLE:
                return (T)(object)new LuaTable(s, s.NewRef(L, i));
            case ValueKind.Delegate when type == LUA_TFUNCTION:
                return s.MakeDelegate<T>(new LuaFunction(s, s.NewRef(L, i)));
            case ValueKind.Delegate when type == LUA_TUSERDATA && s.PeekHostObject(L, i) is T host:
                // A host delegate that a script read and hands back (or calls) is the delegate itself.
                return host;
            case ValueKind.Enum:
                // Saturating at the underlying type's range, as numbers do (NaN becomes 0).
                double n = Number(s, L, i);
                // As needs a value of the enum's exact width, so size and sign choose the cast.
                // For an enum over byte, 300 gives 255 and -1 gives 0. Whether the result is a
                // named member is not checked.
                return (Unsafe.SizeOf<T>(), signedEnum) switch
                {
                    (1, true) => As((sbyte)Math.Clamp(n, sbyte.MinValue, sbyte.MaxValue)),
                    (1, false) => As((byte)Math.Clamp(n, byte.MinValue, byte.MaxValue)),
                    (2, true) => As((short)Math.Clamp(n, short.MinValue, short.MaxValue)),
                    (2, false) => As((ushort)Math.Clamp(n, ushort.MinValue, ushort.MaxValue)),
                    (4, true) => As((int)n),
                    (4, false) => As((uint)n),
                    (_, true) => As((long)n),
                    _ => As((ulong)n),
                };
            case ValueKind.Any:
                return (T)s.ReadAny(L, i)!;
            case ValueKind.Array or ValueKind.List when type == LUA_TTABLE:
                return (T)fromSequence!(s, L, i);
            case ValueKind.HostObject or ValueKind.Array or ValueKind.List when type == LUA_TUSERDATA:
                // The type test comes first. Only when it fails does a destroyed object get its
                // own message, and a live object of another class falls to the general mismatch.
                var target = s.ReadHostObject(L, i, out bool destroyed);
                if (target is T value) return value;
                if (destroyed) throw new ScriptArgumentException(i, TypeName, "destroyed object");
                break;
        }
        // Reached when no case applies or a case's condition on the Lua type fails, such as a
        // table given for a string.
        throw Mismatch(s, L, i);
    }

    private static void PushOther(LuaState s, nint L, T value)
    {
        // Pushing an enum is pushing a number, which allocates nothing in Lua; the other kinds may
        // allocate, so the collector is held first.
        if (Kind != ValueKind.Enum) s.EnsureHeld();
        switch (Kind)
        {
            case ValueKind.Enum:
                // Size and sign pick the view of the bits: a byte enum holding 200 would read as
                // -56 through sbyte. The arms share no integer type, so each converts to double by
                // itself and large ulong values stay positive.
                lua_pushnumber(L, (Unsafe.SizeOf<T>(), signedEnum) switch
                {
                    (1, true) => Unsafe.As<T, sbyte>(ref value),
                    (1, false) => Unsafe.As<T, byte>(ref value),
                    (2, true) => Unsafe.As<T, short>(ref value),
                    (2, false) => Unsafe.As<T, ushort>(ref value),
                    (4, true) => Unsafe.As<T, int>(ref value),
                    (4, false) => Unsafe.As<T, uint>(ref value),
                    (_, true) => Unsafe.As<T, long>(ref value),
                    _ => Unsafe.As<T, ulong>(ref value),
                });
                return;
            case ValueKind.String when value is string text:
                s.Strings.PushCached(L, text);
                return;
            case ValueKind.Bytes when value is byte[] bytes:
                // Lua makes its own copy of the bytes, so later changes to the array do not reach
                // the script.
                LuaStrings.PushBytes(L, bytes);
                return;
            case ValueKind.Function or ValueKind.Table when value is LuaRef reference:
                reference.Push(L);
                return;
            case ValueKind.Any:
                s.PushAny(L, value);
                return;
            // Asks about the array's runtime type, which can differ from T, since an object[]
            // variable may hold a string[]. This case must precede the next one, which matches
            // every array.
            case ValueKind.Array when value is System.Array items && s.IsBound(items.GetType()):
                s.PushObject(L, value);
                return;
            case ValueKind.Array when value is System.Array items:
                // Arrays of a type with no class of its own reach scripts as sequences (1-based tables) of their elements.
                lua_createtable(L, items.Length, 0);
                for (int k = 0; k < items.Length; k++)
                {
                    // PushAny goes by the element's runtime type. The element then sits above the
                    // table, hence index -2 below, and lua_rawseti pops it, leaving the table on
                    // top for the next round.
                    s.PushAny(L, items.GetValue(k));
                    lua_rawseti(L, -2, k + 1);
                }
                return;
            // A list is pushed as a host object, not as a table, although reading accepts both.
            case ValueKind.Delegate or ValueKind.HostObject or ValueKind.List when value is not null:
                s.PushObject(L, value);
                return;
        }
        // Null fails the type patterns above and arrives here, except for object, where PushAny
        // handles it.
        lua_pushnil(L);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there.
    /// </summary>
    private static ScriptArgumentException Mismatch(LuaState s, nint L, int i) => new(i, TypeName, s.DescribeValue(L, i));

    private static ValueKind Classify()
    {
        // Order matters: byte[] must be caught before the general array test, or it would become a
        // table of numbers instead of a string.
        var t = typeof(T);
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(uint) ||
            t == typeof(ulong) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte))
            return ValueKind.Number;
        if (t == typeof(bool)) return ValueKind.Boolean;
        if (t == typeof(string)) return ValueKind.String;
        if (t == typeof(byte[])) return ValueKind.Bytes;
        if (t == typeof(LuaFunction)) return ValueKind.Function;
        if (t == typeof(LuaTable)) return ValueKind.Table;
        if (t == typeof(object)) return ValueKind.Any;
        if (t.IsEnum) return ValueKind.Enum;
        // Only one-dimensional arrays match a Lua sequence; int[,] ends up as a host object.
        if (t.IsArray && t.GetArrayRank() == 1) return ValueKind.Array;
        if (t.IsGenericType && IsListType(t.GetGenericTypeDefinition())) return ValueKind.List;
        if (t.IsSubclassOf(typeof(Delegate))) return ValueKind.Delegate;
        return ValueKind.HostObject;
    }

    /// <summary>The list types a Lua sequence becomes: a list for those that can grow, an array for the read-only views.</summary>
    private static bool IsListType(Type definition) =>
        definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>) ||
        definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>);

    private static Func<LuaState, nint, int, object> SequenceReader()
    {
        var t = typeof(T);
        var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        var def = t.IsArray ? null : t.GetGenericTypeDefinition();
        bool list = def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>);
        // The element type is known only at run time, so the generic class is closed by
        // reflection, once per T. The methods are found by name: renaming ReadList or ReadArray,
        // or making them public, breaks this lookup.
        var method = typeof(Sequences<>).MakeGenericType(element).GetMethod(list ? "ReadList" : "ReadArray",
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        return method.CreateDelegate<Func<LuaState, nint, int, object>>();
    }

    private static bool IsSignedEnum() =>
        Enum.GetUnderlyingType(typeof(T)) is var u && (u == typeof(sbyte) || u == typeof(short) || u == typeof(int) || u == typeof(long));

    /// <summary>
    /// Names for error messages, in the script's terms: an int parameter is called "number", and
    /// only host objects show their C# type name.
    /// </summary>
    private static string NameOf(ValueKind kind) => kind switch
    {
        ValueKind.Number or ValueKind.Enum => "number",
        ValueKind.Boolean => "boolean",
        ValueKind.String or ValueKind.Bytes => "string",
        ValueKind.Function or ValueKind.Delegate => "function",
        ValueKind.Table => "table",
        ValueKind.Any => "value",
        ValueKind.Array or ValueKind.List => "table",
        _ => typeof(T).Name,
    };
}

/// <summary>
/// Lua sequences (tables with elements at 1..n) read as host arrays and lists, each element as an argument
/// of the element type would be; a bad element fails the whole argument, naming the element.
/// </summary>
internal static class Sequences<E>
{
    internal static object ReadArray(LuaState s, nint L, int i)
    {
        // The array is a snapshot, so changing it later does not change the Lua table.
        int n = Length(L, i);
        var items = n == 0 ? [] : new E[n];
        for (int k = 0; k < n; k++) items[k] = Element(s, L, i, k + 1);
        return items;
    }

    internal static object ReadList(LuaState s, nint L, int i)
    {
        int n = Length(L, i);
        var items = new List<E>(n);
        for (int k = 0; k < n; k++) items.Add(Element(s, L, i, k + 1));
        return items;
    }

    /// <summary>
    /// The raw length, which ignores metamethods. With holes Lua may report any border, so {1, nil,
    /// 3} can count as 1 or 3. The cap keeps the cast from overflowing.
    /// </summary>
    private static int Length(nint L, int i) => (int)Math.Min(lua_objlen(L, i), int.MaxValue);

    private static E Element(LuaState s, nint L, int i, int k)
    {
        lua_rawgeti(L, i, k);
        // An absolute index keeps naming the element even if reading it pushes more values, as a
        // nested table does.
        int at = lua_gettop(L);
        try
        {
            return ValueMarshaller<E>.Read(s, L, at);
        }
        catch (ScriptArgumentException e)
        {
            // The inner exception carries the temporary stack slot, so it is replaced by one with
            // the real argument's index. Nested sequences chain their prefixes, as in "element 1:
            // element 2: ...".
            throw new ScriptArgumentException(i, $"element {k}: {e.Message}");
        }
        finally
        {
            // Drops the element and anything left above it, on failure too, so the stack does not
            // grow with the table's length.
            lua_settop(L, at - 1);
        }
    }
}
