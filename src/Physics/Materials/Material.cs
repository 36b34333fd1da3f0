using System.Runtime.CompilerServices;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Materials;

/// <summary>
/// The surface coefficients of a body or a static collidable, shared by reference among their owners,
/// which listen to its change notification. No coefficient is range-checked.
/// </summary>
public class Material
{
    private readonly int hashCode;
    private Action<Material>? materialChanged;

    /// <summary>A material with the manager's default coefficients as they are now.</summary>
    public Material()
    {
        KineticFriction = MaterialManager.DefaultKineticFriction;
        StaticFriction = MaterialManager.DefaultStaticFriction;
        Bounciness = MaterialManager.DefaultBounciness;
#pragma warning disable RS0030 // the identity hash places the entry in hash tables that are only looked up by key, never walked in slot order, so no result depends on it.
        hashCode = unchecked(RuntimeHelpers.GetHashCode(this) * 19999999);
#pragma warning restore RS0030
    }

    /// <summary>A material with the given coefficients; the static friction comes first.</summary>
    public Material(Fix64 staticFriction, Fix64 kineticFriction, Fix64 bounciness)
        : this()
    {
        StaticFriction = staticFriction;
        KineticFriction = kineticFriction;
        Bounciness = bounciness;
    }

    public Fix64 KineticFriction { get; private set; }

    public Fix64 StaticFriction { get; private set; }

    public Fix64 Bounciness { get; private set; }

    public object? Tag { get; set; }

    /// <summary>Stores the value and raises the change notification, also when the value is unchanged.</summary>
    public void SetKineticFriction(Fix64 value)
    {
        KineticFriction = value;
        materialChanged?.Invoke(this);
    }

    /// <inheritdoc cref="SetKineticFriction"/>
    public void SetStaticFriction(Fix64 value)
    {
        StaticFriction = value;
        materialChanged?.Invoke(this);
    }

    /// <inheritdoc cref="SetKineticFriction"/>
    public void SetBounciness(Fix64 value)
    {
        Bounciness = value;
        materialChanged?.Invoke(this);
    }

    /// <summary>Adds a handler of the change notification; safe from any thread.</summary>
    public void AddChanged(Action<Material> handler) => HandlerChain.Add(ref materialChanged, handler);

    /// <summary>Removes the most recently added equal handler; safe from any thread.</summary>
    public void RemoveChanged(Action<Material> handler) => HandlerChain.Remove(ref materialChanged, handler);

    /// <summary>The identity hash times 19999999, fixed at construction.</summary>
    public override int GetHashCode() => hashCode;
}
