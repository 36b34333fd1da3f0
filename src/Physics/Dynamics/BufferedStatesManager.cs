using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body's record of buffered and interpolated states.</summary>
public class EntityBufferedStates
{
    public EntityBufferedStates(Entity entity)
    {
        Entity = entity;
    }

    public Entity Entity { get; }

    /// <summary>The buffered-states manager the record belongs to, if any.</summary>
    public BufferedStatesManager? BufferedStatesManager { get; internal set; }
}

/// <summary>
/// Keeps the space's bodies in the order they were added and holds the read-buffers and interpolated-states
/// stages, which stay off until the manager is enabled.
/// </summary>
public class BufferedStatesManager
{
    private readonly PackedList<Entity> entities = new();

    public BufferedStatesManager()
    {
        ReadBuffers = new BufferedStatesStage();
        InterpolatedStates = new InterpolatedStatesStage();
    }

    public BufferedStatesManager(ParallelLooper? parallelLooper)
    {
        ReadBuffers = new BufferedStatesStage(parallelLooper);
        InterpolatedStates = new InterpolatedStatesStage(parallelLooper);
    }

    /// <summary>The bodies, in the order they were added.</summary>
    public PackedList<Entity> Entities => entities;

    public BufferedStatesStage ReadBuffers { get; }

    public InterpolatedStatesStage InterpolatedStates { get; }

    /// <exception cref="ArgumentException">The body belongs to a buffered-states manager already.</exception>
    public void Add(Entity entity)
    {
        if (entity.BufferedStates.BufferedStatesManager is not null)
            throw new ArgumentException("The body already belongs to a buffered-states manager.", nameof(entity));
        entity.BufferedStates.BufferedStatesManager = this;
        entities.Add(entity);
    }

    /// <exception cref="ArgumentException">The body does not belong to this manager.</exception>
    public void Remove(Entity entity)
    {
        if (entity.BufferedStates.BufferedStatesManager != this)
            throw new ArgumentException("The body does not belong to this buffered-states manager.", nameof(entity));
        entity.BufferedStates.BufferedStatesManager = null;
        entities.Remove(entity);
    }
}

/// <summary>The stage that copies the bodies' states into their read buffers; off by default.</summary>
public class BufferedStatesStage : ThreadableUpdateStage
{
    public BufferedStatesStage()
    {
    }

    public BufferedStatesStage(ParallelLooper? parallelLooper) : base(parallelLooper)
    {
    }

    protected override void UpdateMultithreaded()
    {
    }

    protected override void UpdateSingleThreaded()
    {
    }
}

/// <summary>The stage that blends the bodies' last two states by <see cref="BlendAmount"/>; off by default.</summary>
public class InterpolatedStatesStage : ThreadableUpdateStage
{
    private Fix64 blendAmount;

    public InterpolatedStatesStage()
    {
    }

    public InterpolatedStatesStage(ParallelLooper? parallelLooper) : base(parallelLooper)
    {
    }

    /// <summary>How far past the last step the blended states lie, clamped into [0, 1].</summary>
    public Fix64 BlendAmount
    {
        get => blendAmount;
        set => blendAmount = ScalarMath.Clamp(value, Fix64.Zero, Fix64.One);
    }

    protected override void UpdateMultithreaded()
    {
    }

    protected override void UpdateSingleThreaded()
    {
    }
}
