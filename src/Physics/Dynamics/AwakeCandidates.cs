using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The items of a stage's list that may be awake, in the list's order and each with its place in the list: the
/// list without the kinematic bodies that rest on their own (<see cref="SimulationIslandMember.RestsAlone"/>), for
/// which a stage that skips sleeping bodies has nothing to do. It is made again from the whole list whenever the
/// rest version has moved since it was made.
/// </summary>
/// <remarks>
/// A stage walks the candidates (<see cref="Walk"/>), which before each one compares the rest version with the one the candidates were
/// made at: when it moved under the walk (a handler woke a body, an object came or went), the stage goes on through
/// the whole list from the place after the last candidate it handled, so that it visits exactly what a walk of
/// the whole list visits, in the same order.
/// </remarks>
internal sealed class AwakeCandidates<T> where T : class
{
    private readonly Func<T, SimulationIslandMember?> memberOf;
    private T[] items = [];
    private int[] places = [];
    private int count;
    private long version;
    private bool made;

    /// <param name="memberOf">The island member whose rest decides the item's, or null for an item always visited.</param>
    public AwakeCandidates(Func<T, SimulationIslandMember?> memberOf)
    {
        this.memberOf = memberOf;
    }

    /// <summary>
    /// Makes the candidates again from <paramref name="all"/> unless they are up to date; the rest version they
    /// match. Storage grows only with the list.
    /// </summary>
    private long Refresh(PackedList<T> all)
    {
        long now = SimulationIslandMember.RestVersion;
        if (made && now == version)
            return now;
        if (items.Length < all.Count)
        {
            items = new T[all.Elements.Length];
            places = new int[all.Elements.Length];
        }
        else
        {
            Array.Clear(items, 0, count);
        }
        T[] elements = all.Elements;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            T item = elements[i];
            if (memberOf(item) is { RestsAlone: true })
                continue;
            items[n] = item;
            places[n] = i;
            n++;
        }
        count = n;
        version = now;
        made = true;
        return now;
    }

    /// <summary>
    /// Visits the candidates of <paramref name="all"/> in order, made again first when the rest version moved; when
    /// it moves under the walk, the rest of the whole list from the place after the last candidate visited.
    /// </summary>
    public void Walk<TVisit>(PackedList<T> all, ref TVisit visit) where TVisit : struct, IVisit
    {
        long now = Refresh(all);
        for (int i = 0; ; i++)
        {
            if (SimulationIslandMember.RestVersion != now)
            {
                T[] elements = all.Elements;
                for (int j = i == 0 ? 0 : places[i - 1] + 1; j < all.Count; j++)
                    visit.Visit(elements[j]);
                return;
            }
            if (i == count)
                return;
            visit.Visit(items[i]);
        }
    }

    /// <summary>What a stage does for one item of its list; a struct, so that the walk calls it without a delegate.</summary>
    public interface IVisit
    {
        void Visit(T item);
    }
}
