using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>Anything that has a value at every time.</summary>
public abstract class Path<TValue>
{
    /// <summary>The value at <paramref name="time"/>.</summary>
    public TValue Evaluate(Fix64 time)
    {
        Evaluate(time, out TValue value);
        return value;
    }

    /// <summary>Writes the value at <paramref name="time"/>.</summary>
    public abstract void Evaluate(Fix64 time, out TValue value);

    /// <summary>The times between which the path is defined.</summary>
    public abstract void GetPathBounds(out Fix64 startingTime, out Fix64 endingTime);
}
