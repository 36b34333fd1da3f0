using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.Materials;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The narrow-phase pair of two collidables, offering its contacts with their impulses.</summary>
public abstract class CollidablePairHandler : NarrowPhasePair
{
    protected CollidablePairHandler()
    {
        Contacts = new ContactCollection(this);
    }

    /// <summary>The pair's index in collidable A's pair list; −1 while it is in none.</summary>
    public int IndexInA { get; set; } = -1;

    /// <summary>The pair's index in collidable B's pair list; −1 while it is in none.</summary>
    public int IndexInB { get; set; } = -1;

    public abstract Collidable CollidableA { get; }

    public abstract Collidable CollidableB { get; }

    public abstract int ContactCount { get; }

    /// <summary>A read-only view of the contacts with their impulses.</summary>
    public ContactCollection Contacts { get; }

    public abstract void GetContactInformation(int index, out ContactInformation info);

    /// <summary>Blends the pair's material properties from the two materials, or from the collidables' own when a material is null.</summary>
    public abstract void UpdateMaterialProperties(Material? materialA, Material? materialB);

    /// <summary>Blends the material properties again from the collidables' current materials.</summary>
    public void RefreshMaterialProperties() => UpdateMaterialProperties(null, null);
}
