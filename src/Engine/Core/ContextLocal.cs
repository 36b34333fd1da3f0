using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A value kept once per engine context, for process-wide state of subsystems (singletons, caches): hosts that
/// run side by side, as tests do, each see their own.
/// </summary>
public sealed class ContextLocal<T>
{
    private readonly ConditionalWeakTable<EngineContext, Box> values = new();
    private readonly ConditionalWeakTable<EngineContext, Box>.CreateValueCallback create;

    public ContextLocal(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        // Made once, so that reading the value allocates nothing.
        create = _ => new Box(initial());
    }

    public ContextLocal() : this(static () => default!) { }

    /// <summary>The value of the current context, made by the initial function on first use.</summary>
    public T Value
    {
        get => Slot(EngineContext.Current).Value;
        set => Slot(EngineContext.Current).Value = value;
    }

    public T Of(EngineContext context) => Slot(context).Value;

    private Box Slot(EngineContext context) => values.GetValue(context, create);

    private sealed class Box(T value)
    {
        public T Value = value;
    }
}
