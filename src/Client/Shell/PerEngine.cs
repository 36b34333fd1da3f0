using System.Runtime.CompilerServices;
using Engine;

namespace Client.Shell;

/// <summary>
/// A value that exists once per running engine. One engine context stands for one app process, so
/// the shell keeps its process-wide state here; engines that run side by side (as tests do) then
/// share nothing.
/// </summary>
internal sealed class PerEngine<T>(Func<T> initial)
{
    private readonly ConditionalWeakTable<EngineContext, Box> values = new();

    public PerEngine() : this(static () => default!)
    {
    }

    public T Value
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    private Box Slot => values.GetValue(EngineContext.Current, _ => new Box(initial()));

    private sealed class Box(T value)
    {
        public T Value = value;
    }
}
