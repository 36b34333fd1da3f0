using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>The Jacobian rows and effective mass of a one-row constraint.</summary>
public interface IJacobianView1D
{
    void GetAngularJacobianA(out Vector3 row);

    void GetAngularJacobianB(out Vector3 row);

    void GetLinearJacobianA(out Vector3 row);

    void GetLinearJacobianB(out Vector3 row);

    void GetEffectiveMass(out Fix64 effectiveMass);
}

/// <summary>The Jacobian rows and effective mass of a two-row constraint.</summary>
public interface IJacobianView2D
{
    void GetAngularJacobianA(out Vector3 first, out Vector3 second);

    void GetAngularJacobianB(out Vector3 first, out Vector3 second);

    void GetLinearJacobianA(out Vector3 first, out Vector3 second);

    void GetLinearJacobianB(out Vector3 first, out Vector3 second);

    void GetEffectiveMass(out Matrix2x2 effectiveMass);
}

/// <summary>The Jacobian rows and effective mass of a three-row constraint.</summary>
public interface IJacobianView3D
{
    void GetAngularJacobianA(out Vector3 first, out Vector3 second, out Vector3 third);

    void GetAngularJacobianB(out Vector3 first, out Vector3 second, out Vector3 third);

    void GetLinearJacobianA(out Vector3 first, out Vector3 second, out Vector3 third);

    void GetLinearJacobianB(out Vector3 first, out Vector3 second, out Vector3 third);

    void GetEffectiveMass(out Matrix3x3 effectiveMass);
}

/// <summary>Anything with solver settings of its own.</summary>
public interface ISolverSettingsHolder
{
    SolverSettings SolverSettings { get; }
}

/// <summary>Anything whose error correction is tuned by a spring.</summary>
public interface ISpringSettingsHolder
{
    SpringParameters SpringSettings { get; }
}

/// <summary>The constraint-space velocity and the impulse of this step of a one-row constraint.</summary>
public interface IImpulseReport1D
{
    Fix64 RelativeVelocity { get; }

    Fix64 TotalImpulse { get; }
}

/// <summary>Adds the position or angle error being corrected.</summary>
public interface IErrorReport1D : IImpulseReport1D
{
    Fix64 Error { get; }
}

public interface IImpulseReport2D
{
    Vector2 RelativeVelocity { get; }

    Vector2 TotalImpulse { get; }
}

public interface IErrorReport2D : IImpulseReport2D
{
    Vector2 Error { get; }
}

public interface IImpulseReport3D
{
    Vector3 RelativeVelocity { get; }

    Vector3 TotalImpulse { get; }
}

public interface IErrorReport3D : IImpulseReport3D
{
    Vector3 Error { get; }
}
