/*
 * Checks the equality and hash rules that list searches and mesh keys depend on. Contact data
 * compares all of its values, box contact data only its id, edges ignore the order of their two
 * indices and triangles do not. The lists are searched with values built separately, so a hit
 * shows which fields take part in the comparison.
 */
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

/// <summary>The contact and mesh-key values as the collections compare and hash them.</summary>
public class ContactValueTests
{
    /// <summary>
    /// Calls with the same arguments give equal values; only the id and the depth can differ.
    /// </summary>
    private static ContactData Data(int id, int depth = 1) => new()
    {
        PenetrationDepth = depth,
        Id = id,
        Normal = new Vector3(0, 1, 0),
        Position = new Vector3(1, 2, 3),
    };

    [Fact]
    public void ContactDataCopiesAContactAndComparesAllFourValues()
    {
        var contact = new Contact { PenetrationDepth = Fix64.One, Id = 7, Normal = new Vector3(0, 0, 1), Position = new Vector3(4, 5, 6) };
        var copy = new ContactData(contact);
        // Changed after the copy was made, so the old position below proves that the copy holds
        // its own values.
        contact.Position = new Vector3(0, 0, 0);
        Assert.Equal((Fix64.One, 7, new Vector3(0, 0, 1), new Vector3(4, 5, 6)), (copy.PenetrationDepth, copy.Id, copy.Normal, copy.Position));
        Assert.Equal(-1, new Contact().Id);

        Assert.Equal(Data(1), Data(1));
        Assert.NotEqual(Data(1), Data(1, depth: 2));
        Assert.NotEqual(Data(1), Data(2));
        var moved = Data(1);
        // A change to a single component of the position is enough to break equality.
        moved.Position.X = Fix64.Two;
        Assert.NotEqual(Data(1), moved);
    }

    [Fact]
    public void BoxContactDataIsFoundByIdAlone()
    {
        var candidates = new TinyStructList<BoxContactData>();
        candidates.Add(new BoxContactData { Id = 3, Depth = -1, Position = new Vector3(1, 0, 0) });
        candidates.Add(new BoxContactData { Id = 5, Depth = -2, Position = new Vector3(2, 0, 0) });
        // Depth and position differ from the stored entry; the id 5 alone leads to index 1. The
        // next search has a stored position but an unknown id, and finds nothing.
        Assert.Equal(1, candidates.IndexOf(new BoxContactData { Id = 5, Depth = 9, Position = new Vector3(7, 7, 7) }));
        Assert.Equal(-1, candidates.IndexOf(new BoxContactData { Id = 4, Position = new Vector3(2, 0, 0) }));

        var contacts = new TinyStructList<ContactData>();
        contacts.Add(Data(1));
        // Here the id matches but the depth does not, so the full comparison fails.
        Assert.Equal(-1, contacts.IndexOf(Data(1, depth: 2)));
        Assert.True(contacts.Remove(Data(1)));
    }

    [Fact]
    public void MeshKeysHashAsWrappingSums()
    {
        Assert.Equal(new Edge(2, 5), new Edge(5, 2));
        Assert.NotEqual(new Edge(2, 5), new Edge(2, 6));
        // The hash is the sum of both indices, which is the same in either order. The largest int
        // plus 1 wraps round to the smallest instead of throwing.
        Assert.Equal(int.MinValue, new Edge(int.MaxValue, 1).GetHashCode());
        Assert.Equal("{2, 5}", new Edge(2, 5).ToString());

        Assert.NotEqual(new TriangleIndices(1, 2, 3), new TriangleIndices(3, 2, 1));
        // The reversed triangle is not equal, yet both orders sum to 6: unequal keys may share a
        // hash.
        Assert.Equal(6, new TriangleIndices(3, 2, 1).GetHashCode());
        Assert.Equal(int.MinValue + 1, new TriangleIndices(int.MaxValue, 1, 1).GetHashCode());
    }

    [Fact]
    public void AQuickListOfContactDataSearchesByContactEquality()
    {
        var list = new QuickList<ContactData>(new ArrayBufferPool<ContactData>(), 5);
        list.Add(Data(1));
        list.Add(Data(2));
        Assert.Equal(1, list.IndexOf(Data(2)));
        Assert.True(list.FastRemove(Data(1)));
        // FastRemove fills the gap with the last element instead of shifting, so the order of a
        // longer list is not kept.
        Assert.Equal(Data(2), list[0]);
        list.Dispose();
    }
}
