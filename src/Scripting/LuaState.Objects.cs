using System.Runtime.InteropServices;
using Scripting.Binding;
using Scripting.Marshalling;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>The payload of a host-object userdata.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct HostHandle
    {
        public int Slot;
        public int Generation;
        public ulong Tag;
    }

    private sealed record Subscription(object? Target, string Event, nint Function, Delegate Handler, LuaFunction Reference);

    /// <summary>Pushes a host object: the same userdata every time while Lua holds it; nil for null or a destroyed object.</summary>
    internal void PushObject(nint L, object? target)
    {
        EnsureHeld();
        if (target is null || (IsAlive is { } alive && !alive(target)))
        {
            lua_pushnil(L);
            return;
        }
        if (Objects.TryFind(target, out int slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
            lua_rawgeti(L, -1, slot + 1);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        // The slot is taken before the userdata is made, and managed code runs with the collector held, so
        // no finalizer runs in between: none can give the slot back, nor push the object and make a second
        // userdata for it.
        slot = Objects.Retain(target);
        var handle = (HostHandle*)lua_newuserdata(L, (nuint)sizeof(HostHandle));
        *handle = new HostHandle { Slot = slot, Generation = Objects.Generation(slot), Tag = handleTag };
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(target.GetType()));
        _ = lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot + 1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// The host object at <paramref name="idx"/>, or null when the value is not one. <paramref name="destroyed"/>
    /// tells a destroyed object (its slot given up, or found dead now) from a value that never was one.
    /// </summary>
    internal object? ReadHostObject(nint L, int idx, out bool destroyed)
    {
        destroyed = false;
        var handle = HandleAt(L, idx);
        if (handle == null) return null;
        var target = Objects.Get(handle->Slot, handle->Generation);
        if (target is not null && IsAlive is { } alive && !alive(target))
        {
            ForgetObject(L, handle->Slot);
            target = null;
        }
        destroyed = target is null;
        return target;
    }

    internal object? PeekHostObject(nint L, int idx) => ReadHostObject(L, idx, out _);

    /// <summary>
    /// The live host object at stack index 1 when it is a <paramref name="type"/>; null for anything else
    /// (another value, a destroyed object, another class), which the caller then reads the general way.
    /// <paramref name="derived"/> is the caller's note of a class derived from <paramref name="type"/> last
    /// found there, so that calls on objects of that class are not checked through reflection each time.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal object? TryReadSelf(nint L, Type type, ref Type? derived)
    {
        var handle = (HostHandle*)(StackLayout.Known ? StackLayout.FirstUserdata(L, (uint)sizeof(HostHandle)) : FirstUserdata(L));
        if (handle == null || handle->Tag != handleTag) return null;
        var target = Objects.Get(handle->Slot, handle->Generation, out var exact);
        if (target is null) return null;
        if (!ReferenceEquals(exact, type) && !ReferenceEquals(exact, derived))
        {
            if (!type.IsInstanceOfType(target)) return null;
            derived = exact;
        }
        return IsAlive is { } alive && !alive(target) ? null : target;
    }

    /// <summary>The payload of the value at index 1 when it is a userdata of a host object's size, through the API.</summary>
    private static void* FirstUserdata(nint L)
    {
        // lua_touserdata is null for every value but a userdata, and a light userdata has no length.
        void* payload = lua_touserdata(L, 1);
        return payload != null && lua_objlen(L, 1) == (nuint)sizeof(HostHandle) ? payload : null;
    }

    /// <summary>The <c>__gc</c> of a host-object userdata.</summary>
    internal void ReleaseHostObject(nint L, int idx)
    {
        var handle = HandleAt(L, idx);
        if (handle != null) Objects.Release(handle->Slot, handle->Generation);
    }

    private static HostHandle* HandleAt(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != (nuint)sizeof(HostHandle)) return null;
        var handle = (HostHandle*)lua_touserdata(L, idx);
        return handle->Tag == handleTag ? handle : null;
    }

    private void ForgetObject(nint L, int slot)
    {
        EnsureHeld();
        Objects.Free(slot);
        lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
        lua_pushnil(L);
        lua_rawseti(L, -2, slot + 1);
        lua_pop(L, 1);
    }

    /// <summary>Whether a class is registered for exactly this type.</summary>
    internal bool IsBound(Type type) => metatables.ContainsKey(type);

    private int MetatableFor(Type type)
    {
        if (metatables.TryGetValue(type, out int meta) || resolvedMetatables.TryGetValue(type, out meta)) return meta;
        meta = defaultMetatableRef;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (metatables.TryGetValue(t, out int found))
            {
                meta = found;
                break;
            }
        resolvedMetatables[type] = meta;
        return meta;
    }

    /// <summary>Any Lua value as a C# object: nil, booleans, numbers (double), strings, tables, functions, host objects.</summary>
    internal object? ReadAny(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        LUA_TNUMBER => lua_tonumberx(L, idx, null),
        LUA_TSTRING => Strings.Read(L, idx),
        LUA_TTABLE => new LuaTable(this, NewRef(L, idx)),
        LUA_TFUNCTION => new LuaFunction(this, NewRef(L, idx)),
        LUA_TUSERDATA => ReadHostObject(L, idx, out _),
        _ => null,
    };

    internal void PushAny(nint L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string s: LuaStrings.Push(L, s); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case long l: lua_pushnumber(L, l); break;
            case uint u: lua_pushnumber(L, u); break;
            case ulong u: lua_pushnumber(L, u); break;
            case short s: lua_pushnumber(L, s); break;
            case ushort u: lua_pushnumber(L, u); break;
            case byte b: lua_pushnumber(L, b); break;
            case sbyte b: lua_pushnumber(L, b); break;
            case byte[] bytes: LuaStrings.PushBytes(L, bytes); break;
            case LuaRef reference: reference.Push(L); break;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: PushObject(L, value); break;
        }
    }

    /// <summary>What the value at <paramref name="idx"/> is, for error messages: its Lua type, or a host object's class.</summary>
    internal string DescribeValue(nint L, int idx)
    {
        var handle = HandleAt(L, idx);
        if (handle == null) return LuaTypeName(L, idx);
        return Objects.Get(handle->Slot, handle->Generation)?.GetType().Name ?? "destroyed object";
    }

    private static string LuaTypeName(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "cdata",
    };

    internal T MakeDelegate<T>(LuaFunction function)
    {
        if (!delegateFactories.TryGetValue(typeof(T), out var factory))
        {
            function.Dispose();
            throw new InvalidOperationException($"a Lua function cannot become a {typeof(T).Name}: no delegate factory is registered for it");
        }
        return ((Func<LuaFunction, T>)factory)(function);
    }

    internal void Subscribe<TTarget, D>(TTarget target, string eventKey, LuaFunction function, Action<TTarget, D> add) where D : Delegate
    {
        // Subscriptions on objects destroyed since are dropped, so that they do not keep the objects.
        if (IsAlive is { } alive)
            subscriptions.RemoveAll(s =>
            {
                bool dead = s.Target is not null && !alive(s.Target);
                if (dead) s.Reference.Dispose();
                return dead;
            });
        var handler = MakeDelegate<D>(function);
        add(target, handler);
        subscriptions.Add(new Subscription(target, eventKey, function.Identity(), handler, function));
    }

    /// <summary>Removes the latest subscription of that function to that event; the function's references are released.</summary>
    internal void Unsubscribe<TTarget, D>(TTarget target, string eventKey, LuaFunction function, Action<TTarget, D> remove) where D : Delegate
    {
        nint identity = function.Identity();
        function.Dispose();
        int i = subscriptions.FindLastIndex(s => ReferenceEquals(s.Target, target) && s.Event == eventKey && s.Function == identity);
        if (i < 0) return;
        var subscription = subscriptions[i];
        subscriptions.RemoveAt(i);
        remove(target, (D)subscription.Handler);
        subscription.Reference.Dispose();
    }

    /// <summary>
    /// A class's members with those of its registered base classes that it does not define itself; the
    /// static ones too, as C# reaches a base's statics through the derived class.
    /// </summary>
    private static ClassInfo Flatten(ClassInfo info, Dictionary<Type, ClassInfo> byType)
    {
        var flat = new ClassInfo(info.Name, info.Type) { Global = info.Global };
        for (var source = info; source is not null; source = BaseOf(source, byType))
        {
            foreach (var (k, v) in source.Methods) flat.Methods.TryAdd(k, v);
            foreach (var (k, v) in source.Getters) flat.Getters.TryAdd(k, v);
            foreach (var (k, v) in source.Setters) flat.Setters.TryAdd(k, v);
            foreach (var (k, v) in source.Events) flat.Events.TryAdd(k, v);
            foreach (var (k, v) in source.StaticGetters) flat.StaticGetters.TryAdd(k, v);
            foreach (var (k, v) in source.StaticEvents) flat.StaticEvents.TryAdd(k, v);
            // A base's setter only where the base's getter is the one the class shows.
            foreach (var (k, v) in source.StaticSetters)
                if (ReferenceEquals(flat.StaticGetters.GetValueOrDefault(k), source.StaticGetters.GetValueOrDefault(k)))
                    flat.StaticSetters.TryAdd(k, v);
        }
        return flat;
    }

    private static ClassInfo? BaseOf(ClassInfo info, Dictionary<Type, ClassInfo> byType)
    {
        for (var t = info.Type?.BaseType; t is not null; t = t.BaseType)
            if (byType.TryGetValue(t, out var found)) return found;
        return null;
    }

    /// <summary>Builds a class in Lua and returns a registry reference to the metatable of its objects.</summary>
    private int DefineClass(ClassInfo info, bool global)
    {
        var L = main;
        string name = info.Name;
        int top = BeginCall(L);
        if (top < 0) throw new InvalidOperationException($"class '{name}' could not be defined: {refusal}");
        lua_rawgeti(L, LUA_REGISTRYINDEX, defineClassRef);
        LuaStrings.Push(L, name);
        PushMembers(L, info.Methods, (k, m) => new ScriptFunction(this, MethodName(name, k, m.HasSelf), m.HasSelf, m.Overloads), raising: true);
        PushMembers(L, info.Getters, (k, t) => new ScriptFunction(this, name + "." + k, true, [t]), raising: true);
        PushMembers(L, info.Setters, (k, t) => new ScriptFunction(this, name + "." + k, true, [t]));
        PushEvents(L, name, info.Events, true);
        PushMembers(L, info.StaticGetters, (k, t) => new ScriptFunction(this, name + "." + k, false, [t]), raising: true);
        PushMembers(L, info.StaticSetters, (k, t) => new ScriptFunction(this, name + "." + k, false, [t]));
        PushEvents(L, name, info.StaticEvents, false);
        PushCollector(L);
        PushMember(L, new ScriptFunction(this, name + ":__tostring", false,
            [new FuncThunk<object?, string>(o => o?.ToString() ?? "destroyed " + name)]));
        lua_pushboolean(L, global ? 1 : 0);
        lua_pushboolean(L, RaisesDirectly ? 1 : 0);
        if (ProtectedCall(L, 12, 1, top + 1) != LUA_OK)
        {
            string message = Strings.Read(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException($"class '{name}' could not be defined: {message}");
        }
        int meta = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return meta;
    }

    private static string MethodName(string className, string method, bool hasSelf) => className + (hasSelf ? ":" : ".") + method;

    private void PushMembers<V>(nint L, Dictionary<string, V> members, Func<string, V, ScriptFunction> make, bool raising = false)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var (key, value) in members)
        {
            LuaStrings.Push(L, key);
            PushMember(L, make(key, value), raising);
            lua_rawset(L, -3);
        }
    }

    private void PushEvents(nint L, string className, Dictionary<string, EventInfo> events, bool instance)
    {
        lua_createtable(L, 0, events.Count);
        foreach (var (key, info) in events)
        {
            string name = className + (instance ? ":" : ".") + key;
            LuaStrings.Push(L, key);
            lua_createtable(L, 0, 2);
            LuaStrings.Push(L, "add");
            PushMember(L, new ScriptFunction(this, name + ":Add", instance, [info.Add]));
            lua_rawset(L, -3);
            LuaStrings.Push(L, "remove");
            PushMember(L, new ScriptFunction(this, name + ":Remove", instance, [info.Remove]));
            lua_rawset(L, -3);
            lua_rawset(L, -3);
        }
    }
}
