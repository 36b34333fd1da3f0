using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Materials;

/// <summary>The blended surface coefficients of two touching collidables, which the contact constraints read.</summary>
public struct InteractionProperties
{
    public Fix64 KineticFriction;
    public Fix64 StaticFriction;
    public Fix64 Bounciness;
}
