/*
 * Uses reflection to check the event record types: the order and names of their public fields, the
 * parameter names of their constructor, and that the constructor stores its arguments. Each theory
 * case pairs a record type with its expected field names, and the expected parameters are derived
 * from those names.
 */
using System.Reflection;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionTests;

namespace Physics.Tests.Events;

public class EventRecordTests
{
    [Theory]
    [InlineData(typeof(EventStoragePairCreated), "Pair Other")]
    [InlineData(typeof(EventStoragePairRemoved), "Other")]
    [InlineData(typeof(EventStorageContactCreated), "Pair ContactData Other")]
    [InlineData(typeof(EventStorageInitialCollisionDetected), "Pair Other")]
    [InlineData(typeof(EventStorageContactRemoved), "Pair ContactData Other")]
    [InlineData(typeof(EventStorageCollisionEnded), "Pair Other")]
    [InlineData(typeof(EventStoragePairUpdated), "Pair Other")]
    [InlineData(typeof(EventStoragePairTouched), "Pair Other")]
    public void EachRecordHoldsItsFieldsInOrderAndItsConstructorStoresThem(Type record, string fields)
    {
        FieldInfo[] declared = record.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Reflection does not promise an order for GetFields, so the fields are sorted by metadata
        // token, which follows their declaration.
        Assert.Equal(fields, string.Join(' ', declared.OrderBy(field => field.MetadataToken).Select(field => field.Name)));

        // Single throws if a record has no public constructor or more than one.
        ConstructorInfo constructor = record.GetConstructors().Single();
        // Parameters come in a different order from the fields: "Pair ContactData Other" gives
        // "other pair contactData", "Pair Other" gives "other pair", and "Other" alone gives
        // "other".
        string expectedParameters = fields.Contains("Pair") ? fields.Contains("ContactData") ? "other pair contactData" : "other pair" : "other";
        Assert.Equal(expectedParameters, string.Join(' ', constructor.GetParameters().Select(parameter => parameter.Name)));
        object?[] arguments = [.. constructor.GetParameters().Select(parameter => Sample(parameter.ParameterType))];
        object stored = constructor.Invoke(arguments);
        // Each field must equal one of the arguments. A field left at null or its default fails,
        // since Sample gives non-null objects and a ContactData with Id 7.
        foreach (FieldInfo field in declared)
            Assert.Contains(field.GetValue(stored), arguments);
    }

    /// <summary>
    /// ContactData is tested first. After that, a parameter type that can hold a TestPair gets one,
    /// and what remains is taken to be a collidable.
    /// </summary>
    private static object? Sample(Type type) => type == typeof(ContactData)
        ? new ContactData { Id = 7 }
        : type.IsAssignableFrom(typeof(TestPair)) ? new TestPair() : new TestCollidable("other");
}
