using Engine;

namespace Client.Shell;

/// <summary>
/// A value that exists once per running engine, kept by the engine's <see cref="ContextLocal{T}"/>. One
/// engine context stands for one app process, so the shell keeps its process-wide state here; engines
/// that run side by side (as tests do) then share nothing.
/// </summary>
internal sealed class PerEngine<T>(Func<T> initial)
{
    private readonly ContextLocal<T> slot = new(initial);

    public PerEngine() : this(static () => default!)
    {
    }

    public T Value
    {
        get => slot.Value;
        set => slot.Value = value;
    }
}
