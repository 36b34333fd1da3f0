using System.Collections;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The two-body constraints attached to a body, read live from its island member's connections.</summary>
public class EntityConstraintCollection : IEnumerable<TwoBodyConstraint>
{
    private readonly SimulationIslandMember member;

    public EntityConstraintCollection(SimulationIslandMember member)
    {
        this.member = member;
    }

    public ConnectionOwnerEnumerator<TwoBodyConstraint> GetEnumerator() => new(member.ConnectionList);

    IEnumerator<TwoBodyConstraint> IEnumerable<TwoBodyConstraint>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The solver items attached to a body (its constraints and contact constraints), read live from its island member's connections.</summary>
public class EntitySolverUpdateableCollection : IEnumerable<SolverUpdateable>
{
    private readonly SimulationIslandMember member;

    public EntitySolverUpdateableCollection(SimulationIslandMember member)
    {
        this.member = member;
    }

    public ConnectionOwnerEnumerator<SolverUpdateable> GetEnumerator() => new(member.ConnectionList);

    IEnumerator<SolverUpdateable> IEnumerable<SolverUpdateable>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Walks a member's connections and yields the owners of type <typeparamref name="T"/>; connections marked for
/// removal are skipped.
/// </summary>
public struct ConnectionOwnerEnumerator<T> : IEnumerator<T> where T : class
{
    private readonly PackedList<IslandConnection> connections;
    private int index;
    private T? current;

    public ConnectionOwnerEnumerator(PackedList<IslandConnection> connections)
    {
        this.connections = connections;
        index = -1;
        current = null;
    }

    public readonly T Current => current!;

    readonly object IEnumerator.Current => current!;

    public bool MoveNext()
    {
        index++;
        while (index < connections.Count)
        {
            IslandConnection connection = connections.Elements[index];
            if (!connection.PendingRemoval)
            {
                if (connection.Owner is { } owner)
                {
                    current = owner as T;
                    if (current is not null)
                        return true;
                }
                else
                {
                    current = null;
                }
            }
            index++;
        }
        return false;
    }

    public void Reset()
    {
        index = -1;
        current = null;
    }

    public readonly void Dispose()
    {
    }
}
