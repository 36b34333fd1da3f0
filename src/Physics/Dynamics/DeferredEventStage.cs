using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// Delivers the queued events of its active sources once per step, the most recently activated first.
/// Sources tell it when their activity changes; it lists exactly the active ones.
/// </summary>
public class DeferredEventStage : UpdateStage
{
    private readonly PackedList<IDeferredEventSource> activeSources = new();

    public DeferredEventStage()
    {
        Enabled = true;
    }

    public void AddEventSource(IDeferredEventSource source)
    {
        if (source.Dispatcher is not null)
            throw new ArgumentException("The source already belongs to a dispatcher.", nameof(source));
        source.Dispatcher = this;
        if (source.IsActive)
            activeSources.Add(source);
    }

    public void RemoveEventSource(IDeferredEventSource source)
    {
        if (source.Dispatcher != this)
            throw new ArgumentException("The source does not belong to this dispatcher.", nameof(source));
        source.Dispatcher = null;
        if (source.IsActive)
            activeSources.Remove(source);
    }

    /// <summary>Lists a source that became active and unlists one that became inactive.</summary>
    public void SourceActivityChanged(IDeferredEventSource source)
    {
        if (source.IsActive)
        {
            if (activeSources.Contains(source))
                throw new ArgumentException("The source is already listed as active.", nameof(source));
            activeSources.Add(source);
        }
        else if (!activeSources.Remove(source))
        {
            throw new ArgumentException("The source was not listed as active.", nameof(source));
        }
    }

    /// <summary>Sources that leave the list while it is walked are not revisited.</summary>
    protected override void UpdateCore()
    {
        for (int i = activeSources.Count - 1; i >= 0; i = Math.Min(i, activeSources.Count) - 1)
            activeSources.Elements[i].DispatchEvents();
    }
}
