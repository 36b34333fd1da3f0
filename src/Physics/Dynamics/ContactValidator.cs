using Qor_EnginePhysics.CollisionTests;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Debug checks of contacts.</summary>
public static class ContactValidator
{
    private static readonly Fix64 minimumNormalLengthSquared = 0.9m;

    /// <summary>Fails when the contact's normal is far from unit length.</summary>
    /// <exception cref="ArithmeticException">The normal's squared length is below 0.9.</exception>
    public static void Validate(Contact contact)
    {
        if (contact.Normal.LengthSquared() < minimumNormalLengthSquared)
            throw new ArithmeticException("The contact's normal is not of unit length.");
    }

    /// <summary>Contact records are not checked.</summary>
    public static void Validate(ContactData contactData)
    {
    }
}
