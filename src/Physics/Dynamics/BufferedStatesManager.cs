using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body's record of buffered and interpolated states and its index in every buffer.</summary>
public class EntityBufferedStates
{
    public EntityBufferedStates(Entity entity)
    {
        Entity = entity;
        ReadBuffer = new BufferedStateAccessor(this);
        InterpolatedStates = new InterpolatedStateAccessor(this);
    }

    public Entity Entity { get; set; }

    /// <summary>The buffered-states manager that lists the body, if any.</summary>
    public BufferedStatesManager? Manager { get; set; }

    public BufferedStateAccessor ReadBuffer { get; set; }

    public InterpolatedStateAccessor InterpolatedStates { get; set; }

    /// <summary>The body's index in the manager's list and in every buffer.</summary>
    public int MotionStateIndex { get; set; }
}

/// <summary>Reads a body's state from the read buffers and writes it through a write buffer, each when in use; the live body otherwise.</summary>
public class BufferedStateAccessor
{
    public BufferedStateAccessor(EntityBufferedStates states)
    {
        States = states;
    }

    public EntityBufferedStates States { get; }

    /// <summary>The write buffer the setters queue into, or null to act at once.</summary>
    public EntityStateWriteBuffer? WriteBuffer { get; set; }

    private bool ReadsBuffer => States.Manager is { Enabled: true } manager && manager.ReadBuffers.Enabled;

    private bool WritesBuffer => WriteBuffer is { Enabled: true };

    public MotionState MotionState
    {
        get => ReadsBuffer ? States.Manager!.ReadBuffers.GetState(States.MotionStateIndex) : States.Entity.GetMotionState();
        set
        {
            if (WritesBuffer)
            {
                WriteBuffer!.EnqueueLinearVelocity(States.Entity, value.LinearVelocity);
                WriteBuffer.EnqueueAngularVelocity(States.Entity, value.AngularVelocity);
                WriteBuffer.EnqueueOrientation(States.Entity, value.Orientation);
                WriteBuffer.EnqueuePosition(States.Entity, value.Position);
                return;
            }
            States.Entity.Position = value.Position;
            States.Entity.Orientation = value.Orientation;
            States.Entity.LinearVelocity = value.LinearVelocity;
            States.Entity.AngularVelocity = value.AngularVelocity;
        }
    }

    public Vector3 Position
    {
        get => ReadsBuffer ? MotionState.Position : States.Entity.Position;
        set
        {
            if (WritesBuffer)
                WriteBuffer!.EnqueuePosition(States.Entity, value);
            else
                States.Entity.Position = value;
        }
    }

    public Quaternion Orientation
    {
        get => ReadsBuffer ? MotionState.Orientation : States.Entity.Orientation;
        set
        {
            if (WritesBuffer)
                WriteBuffer!.EnqueueOrientation(States.Entity, value);
            else
                States.Entity.Orientation = value;
        }
    }

    public Vector3 LinearVelocity
    {
        get => ReadsBuffer ? MotionState.LinearVelocity : States.Entity.LinearVelocity;
        set
        {
            if (WritesBuffer)
                WriteBuffer!.EnqueueLinearVelocity(States.Entity, value);
            else
                States.Entity.LinearVelocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => ReadsBuffer ? MotionState.AngularVelocity : States.Entity.AngularVelocity;
        set
        {
            if (WritesBuffer)
                WriteBuffer!.EnqueueAngularVelocity(States.Entity, value);
            else
                States.Entity.AngularVelocity = value;
        }
    }

    /// <summary>The rotation matrix of the orientation read as above; setting it queues or sets that orientation.</summary>
    public Matrix3x3 OrientationMatrix
    {
        get => Matrix3x3.CreateFromQuaternion(Orientation);
        set
        {
            if (WritesBuffer)
                WriteBuffer!.EnqueueOrientation(States.Entity, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(value)));
            else
                States.Entity.OrientationMatrix = value;
        }
    }

    /// <summary>
    /// The rotation of the orientation with the position as translation; setting it queues the orientation and
    /// then the position, or sets both on the body at once.
    /// </summary>
    public Matrix WorldTransform
    {
        get => ReadsBuffer ? MotionState.GetWorldTransform() : States.Entity.WorldTransform;
        set
        {
            if (WritesBuffer)
            {
                Quaternion.CreateFromRotationMatrix(value, out Quaternion rotation);
                WriteBuffer!.EnqueueOrientation(States.Entity, Quaternion.Normalize(rotation));
                WriteBuffer.EnqueuePosition(States.Entity, value.GetTranslation());
            }
            else
            {
                States.Entity.WorldTransform = value;
            }
        }
    }
}

/// <summary>Reads a body's blended pose while interpolation is in use; the live body otherwise.</summary>
public class InterpolatedStateAccessor
{
    public InterpolatedStateAccessor(EntityBufferedStates states)
    {
        States = states;
    }

    public EntityBufferedStates States { get; }

    private bool InUse => States.Manager is { Enabled: true } manager && manager.InterpolatedStates.Enabled;

    public RigidTransform RigidTransform => InUse
        ? States.Manager!.InterpolatedStates.GetState(States.MotionStateIndex)
        : new RigidTransform(States.Entity.Position, States.Entity.Orientation);

    public Vector3 GetPosition() => RigidTransform.Position;

    public Quaternion GetOrientation() => RigidTransform.Orientation;

    public Matrix3x3 OrientationMatrix => Matrix3x3.CreateFromQuaternion(GetOrientation());

    /// <summary>The blended pose as a matrix while in use; the body's rotation and position otherwise.</summary>
    public Matrix WorldTransform
    {
        get
        {
            if (InUse)
                return States.Manager!.InterpolatedStates.GetState(States.MotionStateIndex).GetMatrix();
            Matrix3x3.ToMatrix4x4(States.Entity.OrientationMatrix, out Matrix result);
            result.SetTranslation(States.Entity.Position);
            return result;
        }
    }
}

/// <summary>
/// Keeps the space's bodies in a fixed order, the index order of every buffer, and holds the read-buffers and
/// interpolated-states stages, which stay off until the manager is enabled.
/// </summary>
public class BufferedStatesManager
{
    private readonly PackedList<Entity> entities = new();
    private bool enabled;

    public BufferedStatesManager()
    {
        ReadBuffers = new StateReadBuffers(this, null);
        InterpolatedStates = new InterpolatedStates(this, null);
    }

    public BufferedStatesManager(ParallelLooper? parallelLooper)
    {
        ReadBuffers = new StateReadBuffers(this, parallelLooper);
        InterpolatedStates = new InterpolatedStates(this, parallelLooper);
    }

    /// <summary>The bodies; removing one moves the last into its place.</summary>
    public PackedList<Entity> Entities => entities;

    public StateReadBuffers ReadBuffers { get; }

    public InterpolatedStates InterpolatedStates { get; }

    /// <summary>Switches both buffers, in the order that keeps the interpolated states on top of the read buffers.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled)
                return;
            if (value)
            {
                ReadBuffers.Enabled = true;
                InterpolatedStates.Enabled = true;
            }
            else
            {
                InterpolatedStates.Enabled = false;
                ReadBuffers.Enabled = false;
            }
            enabled = value;
        }
    }

    /// <exception cref="InvalidOperationException">The body belongs to a buffered-states manager already.</exception>
    public void Add(Entity entity)
    {
        lock (InterpolatedStates.FlipLock)
        {
            lock (ReadBuffers.FlipLock)
            {
                EntityBufferedStates states = entity.BufferedStates;
                if (states.Manager is not null)
                    throw new InvalidOperationException("The body already belongs to a buffered-states manager.");
                states.Manager = this;
                states.MotionStateIndex = entities.Count;
                entities.Add(entity);
                if (ReadBuffers.Enabled)
                    ReadBuffers.Add(entity);
                if (InterpolatedStates.Enabled)
                    InterpolatedStates.Add(entity);
            }
        }
    }

    /// <exception cref="InvalidOperationException">The body does not belong to this manager.</exception>
    public void Remove(Entity entity)
    {
        lock (InterpolatedStates.FlipLock)
        {
            lock (ReadBuffers.FlipLock)
            {
                EntityBufferedStates states = entity.BufferedStates;
                if (states.Manager != this)
                    throw new InvalidOperationException("The body does not belong to this buffered-states manager.");
                int index = entities.IndexOf(entity);
                int last = entities.Count - 1;
                entities.Elements[index] = entities.Elements[last];
                entities.RemoveAt(last);
                if (index < entities.Count)
                    entities.Elements[index].BufferedStates.MotionStateIndex = index;
                if (ReadBuffers.Enabled)
                    ReadBuffers.Remove(index, last);
                if (InterpolatedStates.Enabled)
                    InterpolatedStates.Remove(index, last);
                states.Manager = null;
            }
        }
    }
}

/// <summary>The stage that snapshots every body's motion state at the end of each step; off by default.</summary>
public class StateReadBuffers : ThreadableUpdateStage
{
    private readonly BufferedStatesManager manager;
    private readonly Action<int> updateAt;
    private MotionState[]? backBuffer;
    private MotionState[]? frontBuffer;
    private bool enabled;

    public StateReadBuffers(BufferedStatesManager manager, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        this.manager = manager;
        AllowMultithreading = parallelLooper is not null;
        updateAt = UpdateAt;
    }

    /// <summary>Guards every swap and reallocation of the buffers.</summary>
    public object FlipLock { get; } = new();

    /// <exception cref="InvalidOperationException">Switching off while the interpolated states are on; the flag stays.</exception>
    public override bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled)
                return;
            if (value)
            {
                lock (FlipLock)
                {
                    int length = Math.Max(manager.Entities.Count, 64);
                    backBuffer = new MotionState[length];
                    frontBuffer = new MotionState[length];
                    for (int i = 0; i < manager.Entities.Count; i++)
                        backBuffer[i] = manager.Entities.Elements[i].GetMotionState();
                    Array.Copy(backBuffer, frontBuffer, length);
                }
            }
            else
            {
                if (manager.InterpolatedStates.Enabled)
                    throw new InvalidOperationException("The read buffers cannot be switched off while the interpolated states are on.");
                lock (FlipLock)
                {
                    backBuffer = null;
                    frontBuffer = null;
                }
            }
            enabled = value;
        }
    }

    /// <summary>The buffer length, 0 while off.</summary>
    public int Capacity => frontBuffer?.Length ?? 0;

    internal MotionState[]? BackBuffer => backBuffer;

    /// <summary>The snapshot of the body at <paramref name="index"/>, read without the lock.</summary>
    public MotionState GetState(int index) => frontBuffer![index];

    /// <exception cref="ArgumentException">The array is shorter than the body count; nothing is copied.</exception>
    public void CopyStates(MotionState[] states)
    {
        lock (FlipLock)
        {
            if (states.Length < manager.Entities.Count)
                throw new ArgumentException("The array is shorter than the number of bodies.", nameof(states));
            Array.Copy(frontBuffer!, states, manager.Entities.Count);
        }
    }

    internal void Add(Entity entity)
    {
        int index = entity.BufferedStates.MotionStateIndex;
        Place(ref frontBuffer!, index, entity);
        Place(ref backBuffer!, index, entity);
    }

    internal void Remove(int index, int endIndex)
    {
        frontBuffer![index] = frontBuffer[endIndex];
        backBuffer![index] = backBuffer[endIndex];
    }

    private static void Place(ref MotionState[] buffer, int index, Entity entity)
    {
        if (index >= buffer.Length)
            Array.Resize(ref buffer, buffer.Length * 2);
        buffer[index].Position = entity.Position;
        buffer[index].Orientation = entity.Orientation;
    }

    private void UpdateAt(int index) => backBuffer![index] = manager.Entities.Elements[index].GetMotionState();

    private void Flip()
    {
        lock (FlipLock)
            (backBuffer, frontBuffer) = (frontBuffer, backBuffer);
    }

    protected override void UpdateMultithreaded()
    {
        ParallelLooper!.ForLoop(0, manager.Entities.Count, updateAt);
        Flip();
    }

    protected override void UpdateSingleThreaded()
    {
        for (int i = 0; i < manager.Entities.Count; i++)
            UpdateAt(i);
        Flip();
    }
}

/// <summary>The stage that blends each body's pose from the previous snapshot to its live pose by <see cref="BlendAmount"/>; off by default.</summary>
public class InterpolatedStates : ThreadableUpdateStage
{
    private readonly BufferedStatesManager manager;
    private readonly Action<int> updateAt;
    private RigidTransform[]? backBuffer;
    private RigidTransform[]? frontBuffer = new RigidTransform[64];
    private Fix64 blendAmount;
    private bool enabled;

    public InterpolatedStates(BufferedStatesManager manager, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        this.manager = manager;
        AllowMultithreading = parallelLooper is not null;
        updateAt = UpdateAt;
    }

    public object FlipLock { get; } = new();

    /// <summary>How far past the last snapshot the blended poses lie, clamped into [0, 1].</summary>
    public Fix64 BlendAmount
    {
        get => blendAmount;
        set => blendAmount = ScalarMath.Clamp(value, Fix64.Zero, Fix64.One);
    }

    /// <exception cref="InvalidOperationException">Switching on while the read buffers are off; the flag stays.</exception>
    public override bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled)
                return;
            if (value)
            {
                if (!manager.ReadBuffers.Enabled)
                    throw new InvalidOperationException("The interpolated states need the read buffers switched on.");
                lock (FlipLock)
                {
                    int length = Math.Max(manager.Entities.Count, 64);
                    backBuffer = new RigidTransform[length];
                    frontBuffer = new RigidTransform[length];
                    for (int i = 0; i < manager.Entities.Count; i++)
                    {
                        Entity entity = manager.Entities.Elements[i];
                        backBuffer[i] = new RigidTransform(entity.Position, entity.Orientation);
                    }
                    Array.Copy(backBuffer, frontBuffer, length);
                }
            }
            else
            {
                lock (FlipLock)
                {
                    backBuffer = null;
                    frontBuffer = null;
                }
            }
            enabled = value;
        }
    }

    public int Capacity => frontBuffer?.Length ?? 0;

    public RigidTransform GetState(int index) => frontBuffer![index];

    /// <exception cref="ArgumentException">The array is shorter than the body count; nothing is copied.</exception>
    public void CopyStates(RigidTransform[] states)
    {
        lock (FlipLock)
        {
            if (states.Length < manager.Entities.Count)
                throw new ArgumentException("The array is shorter than the number of bodies.", nameof(states));
            Array.Copy(frontBuffer!, states, manager.Entities.Count);
        }
    }

    internal void Add(Entity entity)
    {
        int index = entity.BufferedStates.MotionStateIndex;
        Place(ref frontBuffer!, index, entity);
        Place(ref backBuffer!, index, entity);
    }

    internal void Remove(int index, int endIndex)
    {
        frontBuffer![index] = frontBuffer[endIndex];
        backBuffer![index] = backBuffer[endIndex];
    }

    private static void Place(ref RigidTransform[] buffer, int index, Entity entity)
    {
        if (index >= buffer.Length)
            Array.Resize(ref buffer, buffer.Length * 2);
        buffer[index] = new RigidTransform(entity.Position, entity.Orientation);
    }

    private void UpdateAt(int index)
    {
        MotionState previous = manager.ReadBuffers.BackBuffer![index];
        Entity entity = manager.Entities.Elements[index];
        Quaternion current = entity.Orientation;
        Quaternion.Slerp(previous.Orientation, ref current, blendAmount, out Quaternion orientation);
        backBuffer![index] = new RigidTransform(Vector3.Lerp(previous.Position, entity.Position, blendAmount), orientation);
    }

    private void Flip()
    {
        lock (FlipLock)
            (backBuffer, frontBuffer) = (frontBuffer, backBuffer);
    }

    protected override void UpdateMultithreaded()
    {
        ParallelLooper!.ForLoop(0, manager.Entities.Count, updateAt);
        Flip();
    }

    protected override void UpdateSingleThreaded()
    {
        for (int i = 0; i < manager.Entities.Count; i++)
            UpdateAt(i);
        Flip();
    }
}
