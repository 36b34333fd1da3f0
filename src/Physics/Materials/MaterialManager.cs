using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Materials;

/// <summary>Fills <paramref name="properties"/> with the blended coefficients of two materials.</summary>
public delegate void MaterialBlender(Material a, Material b, out InteractionProperties properties);

/// <summary>
/// The process-wide material defaults and the table of blenders for particular pairs of materials. A pair
/// without its own blender takes the product of the two materials' coefficients.
/// </summary>
public static class MaterialManager
{
    /// <summary>The product blender: each coefficient is the unchecked fixed-point product of the two.</summary>
    public static MaterialBlender DefaultBlender { get; set; } = BlendByProduct;

    /// <summary>The kinetic friction of materials built from now on.</summary>
    public static Fix64 DefaultKineticFriction { get; set; } = 0.8m;

    /// <summary>The static friction of materials built from now on.</summary>
    public static Fix64 DefaultStaticFriction { get; set; } = 1;

    /// <summary>The bounciness of materials built from now on.</summary>
    public static Fix64 DefaultBounciness { get; set; } = 0;

    private static Dictionary<MaterialPair, MaterialBlender> materialInteractions = [];

    /// <summary>The blenders of particular pairs; the key matches a pair in either order. Only looked up by key.</summary>
    public static Dictionary<MaterialPair, MaterialBlender> MaterialInteractions
    {
        get => materialInteractions;
        set => materialInteractions = value;
    }

    /// <summary>
    /// Blends two materials with the pair's own blender when one is registered, else with
    /// <see cref="DefaultBlender"/>; the blender receives the materials in the order given here.
    /// </summary>
    public static void GetInteractionProperties(Material a, Material b, out InteractionProperties properties)
    {
        if (materialInteractions.TryGetValue(new MaterialPair(a, b), out MaterialBlender? blender))
            blender(a, b, out properties);
        else
            DefaultBlender(a, b, out properties);
    }

    private static void BlendByProduct(Material a, Material b, out InteractionProperties properties)
    {
        properties.KineticFriction = a.KineticFriction * b.KineticFriction;
        properties.StaticFriction = a.StaticFriction * b.StaticFriction;
        properties.Bounciness = a.Bounciness * b.Bounciness;
    }
}
