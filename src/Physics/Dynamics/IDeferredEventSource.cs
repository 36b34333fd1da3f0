namespace Qor_EnginePhysics;

/// <summary>Anything whose queued events the deferred-event stage delivers, while it is active.</summary>
public interface IDeferredEventSource
{
    /// <summary>The stage the source is registered with; written only by that stage.</summary>
    DeferredEventStage? Dispatcher { get; set; }

    bool IsActive { get; set; }

    void DispatchEvents();

    int ActiveChildCount { get; set; }
}
