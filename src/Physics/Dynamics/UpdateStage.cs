using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A single-threaded stage of the time step, run between its optional starting and finishing hooks.</summary>
public abstract class UpdateStage
{
    private Action? starting;
    private Action? finishing;

    public virtual bool Enabled { get; set; }

    /// <summary>Adds a hook run before the stage's work; safe from any thread.</summary>
    public void AddStartingHook(Action hook) => HandlerChain.Add(ref starting, hook);

    public void RemoveStartingHook(Action hook) => HandlerChain.Remove(ref starting, hook);

    /// <summary>Adds a hook run after the stage's work; safe from any thread.</summary>
    public void AddFinishingHook(Action hook) => HandlerChain.Add(ref finishing, hook);

    public void RemoveFinishingHook(Action hook) => HandlerChain.Remove(ref finishing, hook);

    /// <summary>Runs the stage once, when it is enabled.</summary>
    public void Update()
    {
        if (!Enabled)
            return;
        starting?.Invoke();
        UpdateCore();
        finishing?.Invoke();
    }

    protected abstract void UpdateCore();
}
