using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>
/// Sorts the contacts of a character body into traction, support, side and head contacts by how far each
/// normal leans from the down direction. The thresholds are cosines of the steepest slopes.
/// </summary>
public class CharacterContactCategorizer
{
    private static readonly Fix64 defaultHeadThreshold = -0.01m;

    private Fix64 tractionThreshold;
    private Fix64 supportThreshold;
    private Fix64 headThreshold;

    public CharacterContactCategorizer(Fix64 maximumTractionSlope, Fix64 maximumSupportSlope)
        : this(maximumTractionSlope, maximumSupportSlope, defaultHeadThreshold)
    {
    }

    public CharacterContactCategorizer(Fix64 maximumTractionSlope, Fix64 maximumSupportSlope, Fix64 headThreshold)
    {
        MaximumTractionSlope = maximumTractionSlope;
        MaximumSupportSlope = maximumSupportSlope;
        HeadThreshold = headThreshold;
    }

    /// <summary>A contact whose normal has a down component above this gives traction.</summary>
    public Fix64 TractionThreshold
    {
        get => tractionThreshold;
        set => tractionThreshold = CheckedCosine(value, nameof(TractionThreshold));
    }

    /// <summary>A contact whose normal has a down component above this supports the character.</summary>
    public Fix64 SupportThreshold
    {
        get => supportThreshold;
        set => supportThreshold = CheckedCosine(value, nameof(SupportThreshold));
    }

    /// <summary>A contact whose normal has a down component below this is a head contact.</summary>
    public Fix64 HeadThreshold
    {
        get => headThreshold;
        set
        {
            if (value < Fix64.MinusOne || value > -GeometryToolbox.Epsilon)
                throw new ArgumentException($"The head threshold must lie between -1 and -{GeometryToolbox.Epsilon}.", nameof(value));
            headThreshold = value;
        }
    }

    public Fix64 MaximumTractionSlope
    {
        get => Fix64.Acos(tractionThreshold);
        set => TractionThreshold = Fix64.Cos(value);
    }

    public Fix64 MaximumSupportSlope
    {
        get => Fix64.Acos(supportThreshold);
        set => SupportThreshold = Fix64.Cos(value);
    }

    private static Fix64 CheckedCosine(Fix64 value, string name)
    {
        if (value < GeometryToolbox.Epsilon || value > Fix64.One)
            throw new ArgumentException($"{name} must lie between {GeometryToolbox.Epsilon} and 1.", nameof(value));
        return value;
    }

    /// <summary>
    /// Appends the usable contacts of <paramref name="pair"/>, last to first, with their normals turned to point
    /// from the character's centre toward the contact. Contacts of a pair whose rule is not
    /// <see cref="CollisionRule.Normal"/>, and contacts with a negative depth, are skipped. A support contact
    /// goes to the traction or the side list as well.
    /// </summary>
    public void CategorizeContacts<TList>(CollidablePairHandler pair, EntityCollidable characterCollidable, ref Vector3 downDirection,
        ref TList tractionContacts, ref TList supportContacts, ref TList sideContacts, ref TList headContacts)
        where TList : IList<CharacterContact>
    {
        var other = ReferenceEquals(pair.CollidableA, characterCollidable) ? pair.CollidableB : pair.CollidableA;
        for (int i = pair.ContactCount - 1; i >= 0; i--)
        {
            var info = pair.Contacts[i];
            var contact = new CharacterContact { Contact = new ContactData(info.Contact), Collidable = other };
            if (info.Pair.CollisionRule != CollisionRule.Normal || contact.Contact.PenetrationDepth < Fix64.Zero)
                continue;
            Vector3.Subtract(contact.Contact.Position, characterCollidable.WorldTransform.Position, out Vector3 offset);
            if (Vector3.Dot(contact.Contact.Normal, offset) < Fix64.Zero)
                contact.Contact.Normal = -contact.Contact.Normal;
            Fix64 d = Vector3.Dot(contact.Contact.Normal, downDirection);
            if (d > supportThreshold)
            {
                supportContacts.Add(contact);
                if (d > tractionThreshold)
                    tractionContacts.Add(contact);
                else
                    sideContacts.Add(contact);
            }
            else if (d < headThreshold)
            {
                headContacts.Add(contact);
            }
            else
            {
                sideContacts.Add(contact);
            }
        }
    }
}
