using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// Keeps at most four contacts of a manifold: the deepest, the one farthest from it, and the two extremes across
/// the line between them. Elements are numbered contacts first, then candidates; every search visits them in that
/// order and a later element wins only when strictly better.
/// </summary>
public static class ContactReducer
{
    /// <summary>
    /// Picks the kept set among <paramref name="contacts"/> and <paramref name="candidates"/>: contacts outside it
    /// are queued in ascending order in <paramref name="toRemove"/>, candidates inside it are appended in their
    /// order to <paramref name="reducedCandidates"/>. The caller removes the queued contacts and adds the
    /// reduced candidates.
    /// </summary>
    /// <exception cref="ArgumentException">There are neither contacts nor candidates; nothing changes.</exception>
    public static void ReduceContacts(PackedList<Contact> contacts, ref QuickList<ContactData> candidates, PackedList<int> toRemove,
        ref QuickList<ContactData> reducedCandidates)
    {
        int contactCount = contacts.Count;
        int total = contactCount + candidates.Count;
        if (total == 0)
            throw new ArgumentException("There is nothing to reduce: no contacts and no candidates.", nameof(candidates));

        int deepest = -1;
        Fix64 deepestDepth = -Fix64.MaxValue;
        Vector3 normalSum = default;
        for (int i = 0; i < total; i++)
        {
            Element(contacts, candidates, i, out Fix64 depth, out Vector3 normal, out _);
            if (depth > deepestDepth)
            {
                deepestDepth = depth;
                deepest = i;
            }
            Vector3.Add(normalSum, normal, out normalSum);
        }
        // Depths at −MaxValue or below win nothing; the first element then stands in.
        if (deepest < 0)
            deepest = 0;
        if (normalSum.LengthSquared() < GeometryToolbox.Epsilon)
            normalSum = contactCount > 0 ? contacts.Elements[0].Normal : candidates.Elements[0].Normal;

        Element(contacts, candidates, deepest, out _, out _, out Vector3 deepestPosition);
        int farthest = -1;
        Fix64 farthestDistance = Fix64.Zero;
        for (int i = 0; i < total; i++)
        {
            Element(contacts, candidates, i, out _, out _, out Vector3 position);
            Fix64 distance = Vector3.DistanceSquared(position, deepestPosition);
            if (distance > farthestDistance)
            {
                farthestDistance = distance;
                farthest = i;
            }
        }

        if (farthest < 0)
        {
            // Every element stands at the deepest point: one of them is enough.
            if (contactCount > 0)
            {
                for (int i = 1; i < contactCount; i++)
                    toRemove.Add(i);
            }
            else
            {
                reducedCandidates.Add(candidates.Elements[0]);
            }
            return;
        }

        Element(contacts, candidates, farthest, out _, out _, out Vector3 farthestPosition);
        Vector3.Subtract(deepestPosition, farthestPosition, out Vector3 span);
        Vector3.Cross(span, normalSum, out Vector3 axis);
        FindExtremes(contacts, candidates, total, axis, out int minimum, out int maximum);

        for (int j = 0; j < candidates.Count; j++)
        {
            int i = contactCount + j;
            if (i == maximum || i == minimum || i == deepest || i == farthest)
                reducedCandidates.Add(candidates.Elements[j]);
        }
        for (int i = 0; i < contactCount; i++)
        {
            if (i != maximum && i != minimum && i != deepest && i != farthest)
                toRemove.Add(i);
        }
    }

    /// <summary>
    /// For a manifold of four contacts and one more candidate (index 4): when the candidate would be the deepest,
    /// the farthest or an extreme, <paramref name="addCandidate"/> is true and the first contact that is none of
    /// those four is queued for removal; otherwise nothing changes. When every point stands at the deepest one
    /// there is no farthest point and the four contacts are kept.
    /// </summary>
    /// <exception cref="ArgumentException">The manifold does not hold exactly four contacts.</exception>
    public static void ReduceWithCandidate(PackedList<Contact> contacts, in ContactData candidate, PackedList<int> toRemove, out bool addCandidate)
    {
        if (contacts.Count != 4)
            throw new ArgumentException("Reducing with one candidate needs exactly four contacts.", nameof(contacts));
        const int Candidate = 4;

        int deepest = -1;
        Fix64 deepestDepth = -Fix64.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            if (contacts.Elements[i].PenetrationDepth > deepestDepth)
            {
                deepestDepth = contacts.Elements[i].PenetrationDepth;
                deepest = i;
            }
        }
        if (candidate.PenetrationDepth > deepestDepth)
            deepest = Candidate;
        if (deepest < 0)
            deepest = 0;
        Vector3 deepestPosition = deepest == Candidate ? candidate.Position : contacts.Elements[deepest].Position;

        int farthest = -1;
        Fix64 farthestDistance = Fix64.Zero;
        for (int i = 0; i < 4; i++)
        {
            Fix64 distance = Vector3.DistanceSquared(contacts.Elements[i].Position, deepestPosition);
            if (distance > farthestDistance)
            {
                farthestDistance = distance;
                farthest = i;
            }
        }
        if (Vector3.DistanceSquared(candidate.Position, deepestPosition) > farthestDistance)
            farthest = Candidate;
        if (farthest < 0)
        {
            addCandidate = false;
            return;
        }

        Vector3 farthestPosition = farthest == Candidate ? candidate.Position : contacts.Elements[farthest].Position;
        Vector3.Subtract(deepestPosition, farthestPosition, out Vector3 span);
        Vector3.Cross(span, contacts.Elements[0].Normal, out Vector3 axis);
        int minimum = -1, maximum = -1;
        Fix64 minimumValue = Fix64.MaxValue, maximumValue = -Fix64.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            Fix64 value = Vector3.Dot(contacts.Elements[i].Position, axis);
            if (value < minimumValue)
            {
                minimumValue = value;
                minimum = i;
            }
            if (value > maximumValue)
            {
                maximumValue = value;
                maximum = i;
            }
        }
        Fix64 candidateValue = Vector3.Dot(candidate.Position, axis);
        if (candidateValue < minimumValue)
            minimum = Candidate;
        if (candidateValue > maximumValue)
            maximum = Candidate;

        addCandidate = deepest == Candidate || farthest == Candidate || minimum == Candidate || maximum == Candidate;
        if (!addCandidate)
            return;
        for (int i = 0; i < 4; i++)
        {
            if (i != deepest && i != farthest && i != minimum && i != maximum)
            {
                toRemove.Add(i);
                return;
            }
        }
    }

    private static void FindExtremes(PackedList<Contact> contacts, in QuickList<ContactData> candidates, int total, in Vector3 axis,
        out int minimum, out int maximum)
    {
        minimum = -1;
        maximum = -1;
        Fix64 minimumValue = Fix64.MaxValue, maximumValue = -Fix64.MaxValue;
        for (int i = 0; i < total; i++)
        {
            Element(contacts, candidates, i, out _, out _, out Vector3 position);
            Fix64 value = Vector3.Dot(position, axis);
            if (value < minimumValue)
            {
                minimumValue = value;
                minimum = i;
            }
            if (value > maximumValue)
            {
                maximumValue = value;
                maximum = i;
            }
        }
    }

    /// <summary>Element <paramref name="index"/> of the sequence: the contacts, then the candidates.</summary>
    private static void Element(PackedList<Contact> contacts, in QuickList<ContactData> candidates, int index,
        out Fix64 depth, out Vector3 normal, out Vector3 position)
    {
        if (index < contacts.Count)
        {
            Contact contact = contacts.Elements[index];
            depth = contact.PenetrationDepth;
            normal = contact.Normal;
            position = contact.Position;
            return;
        }
        ref ContactData candidate = ref candidates.Elements[index - contacts.Count];
        depth = candidate.PenetrationDepth;
        normal = candidate.Normal;
        position = candidate.Position;
    }
}
