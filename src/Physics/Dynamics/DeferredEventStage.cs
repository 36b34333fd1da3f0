using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// Delivers the queued events of its active creators once per step, the most recently activated first.
/// Creators tell it when their activity changes; it lists exactly the active ones.
/// </summary>
public class DeferredEventStage : UpdateStage
{
    private readonly PackedList<IDeferredEventCreator> activeCreators = new();

    public DeferredEventStage()
    {
        Enabled = true;
    }

    public void Add(IDeferredEventCreator creator)
    {
        if (creator.DeferredEventDispatcher is not null)
            throw new ArgumentException("The creator already belongs to a dispatcher.", nameof(creator));
        creator.DeferredEventDispatcher = this;
        if (creator.IsActive)
            activeCreators.Add(creator);
    }

    public void Remove(IDeferredEventCreator creator)
    {
        if (creator.DeferredEventDispatcher != this)
            throw new ArgumentException("The creator does not belong to this dispatcher.", nameof(creator));
        creator.DeferredEventDispatcher = null;
        if (creator.IsActive)
            activeCreators.Remove(creator);
    }

    /// <summary>Lists a creator that became active and unlists one that became inactive.</summary>
    public void CreatorActivityChanged(IDeferredEventCreator creator)
    {
        if (creator.IsActive)
        {
            if (activeCreators.Contains(creator))
                throw new ArgumentException("The creator is already listed as active.", nameof(creator));
            activeCreators.Add(creator);
        }
        else if (!activeCreators.Remove(creator))
        {
            throw new ArgumentException("The creator was not listed as active.", nameof(creator));
        }
    }

    /// <summary>Creators that leave the list while it is walked are not revisited.</summary>
    protected override void UpdateCore()
    {
        for (int i = activeCreators.Count - 1; i >= 0; i = Math.Min(i, activeCreators.Count) - 1)
            activeCreators.Elements[i].DispatchEvents();
    }
}
