namespace Qor_EnginePhysics;

/// <summary>Anything whose queued events the deferred-event stage delivers, while it is active.</summary>
public interface IDeferredEventCreator
{
    /// <summary>The stage the creator is registered with; written only by that stage.</summary>
    DeferredEventStage? DeferredEventDispatcher { get; set; }

    bool IsActive { get; set; }

    void DispatchEvents();

    int ActiveChildCount { get; set; }
}
