namespace Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;

/// <summary>The index of a grid cell in the Y-Z plane.</summary>
public readonly record struct Int2(int Y, int Z)
{
    /// <summary>The hash by which the grid orders its cells.</summary>
    public int GetCellHash() => unchecked(Y * 15485863 + Z * 32452843);

    public override int GetHashCode() => unchecked(Y + Z);
}
