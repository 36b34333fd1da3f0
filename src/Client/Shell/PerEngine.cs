using System.Runtime.CompilerServices;
using Engine;

namespace Client.Shell;

/// <summary>
/// A value that exists once per running engine. One engine context stands for one app process, so
/// the shell keeps its process-wide state here; engines that run side by side (as tests do) then
/// share nothing.
/// </summary>
internal sealed class PerEngine<T>
{
    private readonly ConditionalWeakTable<EngineContext, Box> values = new();
    private readonly ConditionalWeakTable<EngineContext, Box>.CreateValueCallback create;

    public PerEngine(Func<T> initial) => create = _ => new Box(initial());

    public PerEngine() : this(static () => default!)
    {
    }

    public T Value
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    private Box Slot => values.GetValue(EngineContext.Current, create);

    private sealed class Box(T value)
    {
        public T Value = value;
    }
}
