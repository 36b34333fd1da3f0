namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The contacts of a pair handler, with their impulses, read through the handler.</summary>
public sealed class ContactCollection(CollidablePairHandler pair)
{
    public int Count => pair.ContactCount;

    public ContactInformation this[int index]
    {
        get
        {
            pair.GetContactInformation(index, out var info);
            return info;
        }
    }
}
