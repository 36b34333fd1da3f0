using System.Reflection;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// The toolkit's serialisable callback: either a callback bound in code, or a target component with the name of
/// one of its message handlers and the bound arguments (what scenes and templates store). Names resolve only
/// through the engine's table of allowed handlers, never to any other method. The static operations treat a list
/// of delegates as an event.
/// </summary>
[Serializable]
[ScriptClass]
public sealed class EventDelegate
{
    [ScriptCallable]
    public delegate void Callback();

    private const string ToStringSeparator = "/";
    private const string NoMethodSuffix = "/[delegate]";
    private const string DirectCallbackText = "[delegate]";

    private static readonly int sSharedHash = StringComparer.Ordinal.GetHashCode("EventDelegate");

    [SerializeField] private Component? mTarget;
    [SerializeField] private string? mMethodName;
    [SerializeField] private Parameter[]? mParameters;

    /// <summary>When fired through a list, the delegate is removed afterwards.</summary>
    [ScriptMember]
    public bool oneShot;

    [NonSerialized] private Callback? mCallback;
    [NonSerialized] private bool mIsDirectCallback;
    [NonSerialized] private bool mResolved;
    [NonSerialized] private MessageHandler? mBoundMethod;
    [NonSerialized] private object?[]? mArgBuffer;

    [ScriptMember]
    public EventDelegate() { }

    [ScriptMember]
    public EventDelegate(Callback? call) => Set(call);

    [ScriptMember]
    public EventDelegate(Component? target, string? methodName) => Set(target, methodName);

    public Component? callTarget
    {
        get => mTarget;
        set
        {
            mTarget = value;
            Unbind();
        }
    }

    public string? callMethodName
    {
        get => mMethodName;
        set
        {
            mMethodName = value;
            Unbind();
        }
    }

    public Parameter[]? boundParameters
    {
        get
        {
            if (!mResolved) Resolve();
            return mParameters;
        }
    }

    [ScriptMember]
    public bool isCallable
    {
        get
        {
            if (!mResolved) Resolve();
            return (mIsDirectCallback && mCallback is not null) || (mTarget && !string.IsNullOrEmpty(mMethodName));
        }
    }

    public bool isTargetEnabled
    {
        get
        {
            if (!mResolved) Resolve();
            if (mIsDirectCallback && mCallback is not null) return true;
            if (!mTarget) return false;
            return mTarget is not Behaviour b || b.Enabled;
        }
    }

    private bool isDirect => mIsDirectCallback && mCallback is not null;

    private void Unbind()
    {
        mCallback = null;
        mIsDirectCallback = false;
        mResolved = false;
        mParameters = null;
        mBoundMethod = null;
    }

    /// <summary>
    /// Binds a callback. One whose target is a component becomes a named delegate on that component (and keeps the
    /// callback, so that code-bound methods need no entry in the handler table); any other stays a direct callback.
    /// </summary>
    public void Set(Callback? call)
    {
        Clear();
        if (!IsValid(call)) return;
        mCallback = call;
        if (call!.Target is Component target)
        {
            mTarget = target;
            mMethodName = GetCallbackMethodName(call);
        }
        else mIsDirectCallback = true;
    }

    public void Set(Component? target, string? methodName)
    {
        Clear();
        mTarget = target;
        mMethodName = methodName;
    }

    [ScriptMember]
    public void Clear()
    {
        mTarget = null;
        mMethodName = null;
        Unbind();
        mArgBuffer = null;
    }

    public static string GetCallbackMethodName(Callback callback) => callback.Method.Name;

    public static bool IsValid(Callback? callback) => callback is not null && callback.Method is not null;

    /// <summary>Binds the method name to the target's handler, once after every change; unknown names are logged.</summary>
    private void Resolve()
    {
        mResolved = true;
        if (mIsDirectCallback) return;
        if (mCallback is not null && ReferenceEquals(mCallback.Target, mTarget) && mCallback.Method.Name == mMethodName) return;
        if (!mTarget || string.IsNullOrEmpty(mMethodName)) return;

        var type = mTarget!.GetType();
        var handler = Messages.Find(type, mMethodName);
        if (handler is null)
        {
            Debug.LogError($"Could not find method '{mMethodName}' on {type.Name}", mTarget);
            return;
        }
        if (handler.ReturnType != typeof(void))
        {
            Debug.LogError($"{type.Name}.{mMethodName} must have a 'void' return type.", mTarget);
            return;
        }
        mBoundMethod = handler;
        int count = handler.Parameters.Count;
        if (count == 0)
        {
            var target = mTarget;
            mCallback = () => handler.Invoke(target);
            mArgBuffer = null;
            mParameters = null;
            return;
        }
        mCallback = null;
        if (mParameters is null || mParameters.Length != count)
        {
            mParameters = new Parameter[count];
            for (int i = 0; i < count; i++) mParameters[i] = new Parameter();
        }
        for (int i = 0; i < count; i++) mParameters[i].expectedType = handler.Parameters[i].ParameterType;
    }

    /// <summary>Calls the delegate; false when it is bound to nothing.</summary>
    [ScriptMember]
    public bool Fire()
    {
        if (!mResolved) Resolve();
        if (mCallback is not null)
        {
            mCallback();
            return true;
        }
        if (mBoundMethod is null) return false;
        if (mParameters is null || mParameters.Length == 0)
        {
            mBoundMethod.Invoke(mTarget!);
            return true;
        }
        if (mArgBuffer is null || mArgBuffer.Length != mParameters.Length) mArgBuffer = new object?[mParameters.Length];
        for (int i = 0; i < mParameters.Length; i++) mArgBuffer[i] = mParameters[i].argValue;
        try
        {
            mBoundMethod.Invoke(mTarget!, mArgBuffer);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"Error calling {mTarget!.GetType().Name}.{mMethodName}: {e.Message}\n  Expected: {TypeList(mParameters, p => p.expectedType)}\n  Received: {TypeList(mParameters, p => p.argType)}\n", mTarget);
        }
        finally
        {
            Array.Clear(mArgBuffer);
        }
        return true;
    }

    private static string TypeList(Parameter[] parameters, Func<Parameter, Type> pick) =>
        parameters.Length == 0 ? "<none>" : string.Join(", ", parameters.Select(p => pick(p).Name));

    public override bool Equals(object? obj) => obj switch
    {
        null => !isCallable,
        Callback callback => callback.Equals(mCallback) ||
            (ReferenceEquals(callback.Target as Component, mTarget) && string.Equals(GetCallbackMethodName(callback), mMethodName, StringComparison.Ordinal)),
        EventDelegate other => ReferenceEquals(mTarget, other.mTarget) && string.Equals(mMethodName, other.mMethodName, StringComparison.Ordinal),
        _ => false,
    };

    public override int GetHashCode() => sSharedHash;

    public override string? ToString()
    {
        if (mTarget is not null)
        {
            string name = mTarget.GetType().ToString();
            int dot = name.LastIndexOf('.');
            if (dot > 0) name = name[(dot + 1)..];
            return string.IsNullOrEmpty(mMethodName) ? name + NoMethodSuffix : name + ToStringSeparator + mMethodName;
        }
        return isDirect ? DirectCallbackText : null;
    }

    // ----- lists of delegates as events -----

    /// <summary>
    /// Fires every delegate of the list in order. Delegates may change the list while it fires: one that removes
    /// itself does not make the next be skipped, appended ones fire in the same pass, one-shot ones are removed.
    /// A failing delegate is logged and the others still fire.
    /// </summary>
    [ScriptMember]
    public static void FireAll(List<EventDelegate?>? list)
    {
        if (list is null) return;
        for (int i = 0; i < list.Count;)
        {
            var del = list[i];
            if (del is null)
            {
                i++;
                continue;
            }
            try
            {
                del.Fire();
            }
            catch (Exception e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
            if (i >= list.Count) break;
            if (!ReferenceEquals(list[i], del)) continue;
            if (del.oneShot) list.RemoveAt(i);
            else i++;
        }
    }

    public static bool IsValid(List<EventDelegate?>? list)
    {
        if (list is null) return false;
        foreach (var del in list)
            if (del is not null && del.isCallable) return true;
        return false;
    }

    [ScriptMember]
    public static EventDelegate? Set(List<EventDelegate?>? list, Callback? callback)
    {
        if (list is null) return null;
        var del = new EventDelegate(callback);
        list.Clear();
        list.Add(del);
        return del;
    }

    public static void Set(List<EventDelegate?>? list, EventDelegate del)
    {
        if (list is null) return;
        list.Clear();
        list.Add(del);
    }

    [ScriptMember]
    public static EventDelegate? Add(List<EventDelegate?>? list, Callback? callback) => Add(list, callback, false);

    /// <summary>Appends the callback unless an equal delegate is already there, which is then returned unchanged.</summary>
    public static EventDelegate? Add(List<EventDelegate?>? list, Callback? callback, bool oneShot)
    {
        if (list is null)
        {
            Debug.LogWarning("Attempting to add a callback to a list that's null");
            return null;
        }
        foreach (var existing in list)
            if (existing is not null && existing.Equals(callback)) return existing;
        var del = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(del);
        return del;
    }

    [ScriptMember]
    public static void Add(List<EventDelegate?>? list, EventDelegate ev) => Add(list, ev, ev.oneShot);

    /// <summary>Appends a copy of a named delegate (sharing its parameters and any code-bound method) unless an equal one is already there.</summary>
    public static void Add(List<EventDelegate?>? list, EventDelegate ev, bool oneShot)
    {
        if (ev.isDirect || !ev.mTarget || string.IsNullOrEmpty(ev.mMethodName))
        {
            Add(list, ev.mCallback, oneShot);
            return;
        }
        if (list is null)
        {
            Debug.LogWarning("Attempting to add a callback to a list that's null");
            return;
        }
        foreach (var existing in list)
            if (existing is not null && existing.Equals(ev)) return;
        // The copy keeps a method bound from code, which the handler table need not list.
        var copy = new EventDelegate(ev.mTarget, ev.mMethodName) { oneShot = oneShot, mCallback = ev.mCallback };
        if (ev.mParameters is { Length: > 0 }) copy.mParameters = (Parameter[])ev.mParameters.Clone();
        list.Add(copy);
    }

    [ScriptMember]
    public static bool Remove(List<EventDelegate?>? list, Callback? callback) => RemoveFirst(list, callback);

    public static bool Remove(List<EventDelegate?>? list, EventDelegate? ev) => RemoveFirst(list, ev);

    private static bool RemoveFirst(List<EventDelegate?>? list, object? match)
    {
        if (list is null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } del && del.Equals(match))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>One bound argument: a stored value, or a public property or field read from an object, or the object itself.</summary>
    [Serializable]
    public sealed class Parameter
    {
        public EngineObject? obj;
        public string? field;
        [SerializeField] private object? mValue;

        /// <summary>The declared type of the handler's parameter; <see cref="void"/> until resolved.</summary>
        [NonSerialized] public Type expectedType = typeof(void);

        [NonSerialized] public bool cached;
        [NonSerialized] public PropertyInfo? propInfo;
        [NonSerialized] public FieldInfo? fieldInfo;

        public Parameter() { }

        public Parameter(EngineObject? obj, string? field)
        {
            this.obj = obj;
            this.field = field;
        }

        public Parameter(object? value) => mValue = value;

        /// <summary>The argument passed: the stored value, else the member named <see cref="field"/> of <see cref="obj"/>, else <see cref="obj"/>.</summary>
        public object? argValue
        {
            get
            {
                if (mValue is not null) return mValue;
                if (!cached)
                {
                    cached = true;
                    fieldInfo = null;
                    propInfo = null;
                    if (obj is not null && !string.IsNullOrEmpty(this.field))
                    {
                        var type = obj.GetType();
                        propInfo = type.GetProperty(this.field, BindingFlags.Instance | BindingFlags.Public);
                        if (propInfo is null) fieldInfo = type.GetField(this.field, BindingFlags.Instance | BindingFlags.Public);
                    }
                }
                if (propInfo is not null) return propInfo.GetValue(obj);
                if (fieldInfo is not null) return fieldInfo.GetValue(obj);
                return obj;
            }
            set => mValue = value;
        }

        /// <summary>The type of what is passed: the stored value's, else the object's, else <see cref="void"/>.</summary>
        public Type argType => mValue?.GetType() ?? obj?.GetType() ?? typeof(void);
    }
}
