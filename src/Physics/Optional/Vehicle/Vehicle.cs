using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.Constraints;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Vehicle;

/// <summary>
/// Turns one body into a wheeled vehicle. It is solved with the contacts and runs four stage hooks a step:
/// during forces (suspension geometry, detectors), before the narrow phase (support search), end of step
/// (wheel spin) and end of frame (wheel graphics).
/// </summary>
public class Vehicle : CombinedUpdateable, IDuringForcesUpdateable, IBeforeNarrowPhaseUpdateable, IEndOfTimeStepUpdateable, IEndOfFrameUpdateable
{
    private readonly List<Wheel> wheels = [];
    private Entity body;

    /// <summary>A vehicle of <paramref name="body"/>, which never sleeps and is never damped by the deactivation system.</summary>
    public Vehicle(Entity body)
    {
        ArgumentNullException.ThrowIfNull(body);
        IsUpdatedSequentially = false;
        this.body = body;
        CheckInvolvedBodies();
        body.IslandMember.IsAlwaysActive = true;
        body.IslandMember.MayStabilize = false;
    }

    public Vehicle(Entity body, IEnumerable<Wheel> wheels) : this(body)
    {
        foreach (Wheel wheel in wheels)
            AddWheel(wheel);
    }

    public Entity Body
    {
        get => body;
        set
        {
            body = value;
            CheckInvolvedBodies();
        }
    }

    public IReadOnlyList<Wheel> Wheels => wheels;

    /// <summary>The wheels whose last support search found ground.</summary>
    public int SupportedWheelCount => wheels.Count(w => w.HasSupport);

    /// <exception cref="InvalidOperationException">The wheel is on a vehicle already.</exception>
    public void AddWheel(Wheel wheel)
    {
        if (wheel.Vehicle is not null)
            throw new InvalidOperationException("The wheel already belongs to a vehicle.");
        wheels.Add(wheel);
        wheel.OnAdditionToVehicle(this);
    }

    /// <exception cref="InvalidOperationException">The wheel is not on this vehicle.</exception>
    public void RemoveWheel(Wheel wheel)
    {
        if (wheel.Vehicle != this)
            throw new InvalidOperationException("The wheel does not belong to this vehicle.");
        wheel.OnRemovalFromVehicle();
        wheels.Remove(wheel);
    }

    public override void OnAdditionToSpace(Space newSpace)
    {
        newSpace.Add(body);
        foreach (Wheel wheel in wheels)
            wheel.Shape?.OnAdditionToSpace(newSpace);
    }

    public override void OnRemovalFromSpace(Space oldSpace)
    {
        foreach (Wheel wheel in wheels)
            wheel.Shape?.OnRemovalFromSpace(oldSpace);
        oldSpace.Remove(body);
    }

    void IDuringForcesUpdateable.Update(Fix64 dt)
    {
        foreach (Wheel wheel in wheels)
        {
            wheel.Suspension?.UpdateWorldValues();
            wheel.Shape?.UpdateDetectorPosition();
        }
    }

    void IBeforeNarrowPhaseUpdateable.Update(Fix64 dt)
    {
        foreach (Wheel wheel in wheels)
            wheel.FindSupport();
        CheckInvolvedBodies();
    }

    void IEndOfTimeStepUpdateable.Update(Fix64 dt)
    {
        foreach (Wheel wheel in wheels)
            wheel.Shape?.UpdateSpin(dt);
    }

    void IEndOfFrameUpdateable.Update(Fix64 dt)
    {
        foreach (Wheel wheel in wheels)
            wheel.Shape?.UpdateWorldTransform();
    }

    /// <summary>Runs while active with an awake body and at least one wheel; every wheel is taken back into the iterations.</summary>
    public override void RefreshSolverActivity()
    {
        RunsInSolver = false;
        if (!IsActive || !body.IslandMember.IsActive)
            return;
        foreach (Wheel wheel in wheels)
            wheel.IsActiveInVehicle = true;
        RunsInSolver = wheels.Count > 0;
    }

    public override void Update(Fix64 dt)
    {
        foreach (Wheel wheel in wheels)
        {
            if (wheel.IsActiveInVehicle)
                wheel.PreStep(dt);
        }
    }

    public override void LockedUpdate()
    {
        foreach (Wheel wheel in wheels)
        {
            if (wheel.IsActiveInVehicle && wheel.HasSupport)
                wheel.WarmStart();
        }
    }

    /// <summary>Iterates the working wheels; the result never lets the solver stop the vehicle for a small impulse.</summary>
    public override Fix64 IterateOnce()
    {
        int working = 0;
        foreach (Wheel wheel in wheels)
        {
            if (!wheel.IsActiveInVehicle)
                continue;
            if (wheel.SolveIteration())
                working++;
            else
                wheel.IsActiveInVehicle = false;
        }
        if (working == 0)
            RunsInSolver = false;
        return SolverSettings.MinimumImpulse + Fix64.One;
    }

    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
        if (body is null)
            return;
        outputInvolvedEntities.Add(body);
        foreach (Wheel wheel in wheels)
        {
            if (wheel.SupportEntity is { } support && !outputInvolvedEntities.Contains(support))
                outputInvolvedEntities.Add(support);
        }
    }
}

/// <summary>
/// One wheel of a <see cref="Vehicle"/>: a shape that finds the ground and four constraints that act between the
/// body and it. A wheel is no body.
/// </summary>
public class Wheel
{
    private WheelSuspension? suspension;
    private WheelDrivingMotor? drivingMotor;
    private WheelBrake? brake;
    private WheelSlidingFriction? slidingFriction;
    private WheelShape? shape;
    private Vector3 localForward = new(0, 0, -1);
    private Vector3 worldForward = new(0, 0, -1);

    public Wheel(WheelShape shape)
    {
        slidingFriction = new WheelSlidingFriction(this);
        brake = new WheelBrake(this);
        suspension = new WheelSuspension(this);
        drivingMotor = new WheelDrivingMotor(this);
        Shape = shape;
    }

    public Wheel(WheelShape shape, WheelSuspension? suspension, WheelDrivingMotor? drivingMotor, WheelBrake? brake, WheelSlidingFriction? slidingFriction)
    {
        Suspension = suspension;
        DrivingMotor = drivingMotor;
        Brake = brake;
        SlidingFriction = slidingFriction;
        Shape = shape;
    }

    /// <summary>Support location − body position, at the last pre-step.</summary>
    public Vector3 RA { get; private set; }

    /// <summary>Support location − support entity position, at the last pre-step with a support entity.</summary>
    public Vector3 RB { get; private set; }

    /// <summary>Whether the wheel takes part in this step's vehicle iterations.</summary>
    public bool IsActiveInVehicle { get; internal set; } = true;

    public bool HasSupport { get; private set; }

    public Vector3 SupportNormal { get; private set; }

    public Vector3 SupportLocation { get; private set; }

    /// <summary>The non-entity collidable last found as support; a later entity support does not clear it.</summary>
    public Collidable? SupportCollidable { get; private set; }

    public Material? SupportMaterial { get; private set; }

    /// <summary>The body the wheel stands on, or null for static ground.</summary>
    public Entity? SupportEntity { get; private set; }

    public Vehicle? Vehicle { get; private set; }

    public WheelSuspension? Suspension
    {
        get => suspension;
        set => suspension = Attach(suspension, value);
    }

    public WheelDrivingMotor? DrivingMotor
    {
        get => drivingMotor;
        set => drivingMotor = Attach(drivingMotor, value);
    }

    public WheelBrake? Brake
    {
        get => brake;
        set => brake = Attach(brake, value);
    }

    public WheelSlidingFriction? SlidingFriction
    {
        get => slidingFriction;
        set => slidingFriction = Attach(slidingFriction, value);
    }

    /// <summary>Detaches <paramref name="old"/> first: a failed set leaves it detached while the wheel still holds it.</summary>
    private T? Attach<T>(T? old, T? value)
        where T : WheelConstraint
    {
        if (old is not null)
            old.Wheel = null;
        if (value is null)
            return null;
        if (value.Wheel is not null)
            throw new InvalidOperationException("The part already belongs to a wheel.");
        value.Wheel = this;
        return value;
    }

    /// <exception cref="InvalidOperationException">The shape belongs to a wheel already; the old shape is then detached.</exception>
    public WheelShape? Shape
    {
        get => shape;
        set
        {
            Space? space = Vehicle?.Space;
            if (shape is not null)
            {
                if (space is not null)
                    shape.OnRemovalFromSpace(space);
                shape.Wheel = null;
            }
            if (value is null)
            {
                shape = null;
                return;
            }
            if (value.Wheel is not null)
                throw new InvalidOperationException("The shape already belongs to a wheel.");
            value.Wheel = this;
            shape = value;
            value.Initialize();
            if (space is not null)
                value.OnAdditionToSpace(space);
        }
    }

    /// <summary>The rolling direction in body space; stored normalized.</summary>
    public Vector3 LocalForward
    {
        get => localForward;
        set
        {
            localForward = Vector3.Normalize(value);
            worldForward = Vehicle is { } vehicle ? Matrix3x3.Transform(localForward, vehicle.Body.OrientationMatrix) : localForward;
        }
    }

    /// <summary>The rolling direction in world space, steering included.</summary>
    public Vector3 WorldForward
    {
        get => worldForward;
        set
        {
            worldForward = Vector3.Normalize(value);
            localForward = Vehicle is { } vehicle ? Quaternion.Transform(worldForward, Quaternion.Conjugate(vehicle.Body.Orientation)) : worldForward;
        }
    }

    /// <summary>Takes the wheel back into this step's vehicle iterations.</summary>
    public void Reactivate() => IsActiveInVehicle = true;

    internal void OnAdditionToVehicle(Vehicle vehicle)
    {
        Vehicle = vehicle;
        if (vehicle.Space is { } space)
            shape?.OnAdditionToSpace(space);
        LocalForward = localForward;
        suspension?.Refresh();
    }

    internal void OnRemovalFromVehicle()
    {
        if (Vehicle?.Space is { } space)
            shape?.OnRemovalFromSpace(space);
        Vehicle = null;
    }

    internal void FindSupport()
    {
        if (shape is null)
        {
            HasSupport = false;
            return;
        }
        Collidable? collidable = SupportCollidable;
        HasSupport = shape.FindSupport(out Vector3 location, out Vector3 normal, out Fix64 length, ref collidable, out Entity? entity, out Material? material);
        SupportCollidable = collidable;
        SupportLocation = location;
        SupportNormal = normal;
        SupportEntity = entity;
        SupportMaterial = material;
        if (suspension is not null)
            suspension.CurrentLength = HasSupport ? length : suspension.RestLength;
    }

    internal void PreStep(Fix64 dt)
    {
        Entity body = Vehicle!.Body;
        if (shape is not null)
        {
            Vector3 steeringAxis = suspension?.LocalDirection ?? default;
            shape.SteeringTransform = Matrix.CreateFromAxisAngle(steeringAxis, shape.SteeringAngle);
            Vector3 steered = Matrix.TransformNormal(localForward, shape.SteeringTransform);
            worldForward = Matrix3x3.Transform(steered, body.OrientationMatrix);
        }
        if (HasSupport)
        {
            RA = SupportLocation - body.Position;
            if (SupportEntity is { } support)
                RB = SupportLocation - support.Position;
            Begin(suspension);
            suspension?.PreStep(dt);
            Begin(slidingFriction);
            slidingFriction?.PreStep();
            Begin(drivingMotor);
            drivingMotor?.PreStep(dt);
            Begin(brake);
            brake?.PreStep();
        }
        else
        {
            Stop(suspension);
            Stop(slidingFriction);
            Stop(drivingMotor);
            Stop(brake);
        }
    }

    private static void Begin(WheelConstraint? part)
    {
        if (part is null)
            return;
        part.IsActive = true;
        part.SmallImpulseCount = 0;
        part.SolverSettings.CurrentIterations = 0;
    }

    private static void Stop(WheelConstraint? part)
    {
        if (part is null)
            return;
        part.IsActive = false;
        part.ClearImpulse();
    }

    internal void WarmStart()
    {
        suspension?.WarmStart();
        slidingFriction?.WarmStart();
        drivingMotor?.WarmStart();
        brake?.WarmStart();
    }

    /// <summary>One iteration of every working part; whether any still works.</summary>
    internal bool SolveIteration()
    {
        int limit = suspension?.SolverSettings.MaxIterations ?? int.MaxValue;
        bool working = Iterate(suspension, limit);
        working |= Iterate(slidingFriction, limit);
        working |= Iterate(drivingMotor, limit);
        working |= Iterate(brake, limit);
        return working;
    }

    private static bool Iterate(WheelConstraint? part, int limit)
    {
        if (part is not { IsActive: true })
            return false;
        SolverSettings settings = part.SolverSettings;
        settings.CurrentIterations++;
        if (settings.CurrentIterations > limit)
        {
            part.IsActive = false;
            return false;
        }
        Fix64 change = part.SolveIteration();
        if (Fix64.Abs(change) < settings.MinimumImpulse)
        {
            part.SmallImpulseCount++;
            if (part.SmallImpulseCount > settings.QuietIterationLimit)
            {
                part.IsActive = false;
                return false;
            }
        }
        // A small impulse within the allowance also resets the count: it never carries over between iterations.
        part.SmallImpulseCount = 0;
        return true;
    }
}
