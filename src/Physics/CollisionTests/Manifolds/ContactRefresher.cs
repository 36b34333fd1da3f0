using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>Carries persistent contacts along with their bodies from the points where they were found.</summary>
public static class ContactRefresher
{
    /// <summary>
    /// Moves each contact to the midpoint of its two body-attached points and sets its depth from how far they
    /// moved along its normal; the normal stays. A contact whose points drifted apart sideways past
    /// <see cref="ContactDetectionSettings.ContactDriftLimit"/>, or whose depth falls below minus
    /// <see cref="ContactDetectionSettings.ContactReachLimit"/>, is queued in ascending order for removal.
    /// </summary>
    public static void RefreshContacts(PackedList<Contact> contacts, SimpleArrayList<ContactSupplementData> supplementData,
        in RigidTransform transformA, in RigidTransform transformB, PackedList<int> toRemove)
    {
        Fix64 driftLimitSquared = ContactDetectionSettings.ContactDriftLimitSquared;
        Fix64 separationLimit = -ContactDetectionSettings.ContactReachLimit;
        for (int i = 0; i < contacts.Count; i++)
        {
            Contact contact = contacts.Elements[i];
            ref ContactSupplementData data = ref supplementData.Elements[i];
            RigidTransform.Transform(data.LocalOffsetA, transformA, out Vector3 pointA);
            RigidTransform.Transform(data.LocalOffsetB, transformB, out Vector3 pointB);
            Vector3.Subtract(pointB, pointA, out Vector3 offset);
            Fix64 along = Vector3.Dot(offset, contact.Normal);
            Vector3.Multiply(contact.Normal, along, out Vector3 normalPart);
            Vector3.Subtract(offset, normalPart, out Vector3 drift);
            if (drift.LengthSquared() > driftLimitSquared)
            {
                toRemove.Add(i);
                continue;
            }
            contact.PenetrationDepth = data.BasePenetrationDepth - along;
            if (contact.PenetrationDepth < separationLimit)
            {
                toRemove.Add(i);
                continue;
            }
            Vector3.Add(pointA, pointB, out Vector3 sum);
            Vector3.Multiply(sum, FixedConstants.C13, out contact.Position);
        }
    }
}
