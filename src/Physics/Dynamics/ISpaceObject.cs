namespace Qor_EnginePhysics;

/// <summary>Anything a space's <see cref="Space.Add"/> accepts.</summary>
public interface ISpaceObject
{
    /// <summary>The space the object is in; set and cleared by that space.</summary>
    Space? Space { get; set; }

    /// <summary>Called by the space once the object was handed to its stages.</summary>
    void OnAdditionToSpace(Space newSpace);

    /// <summary>Called by the space after the object left its stages and its <see cref="Space"/> was cleared.</summary>
    void OnRemovalFromSpace(Space oldSpace);

    /// <summary>Any user object.</summary>
    object? Tag { get; set; }
}
