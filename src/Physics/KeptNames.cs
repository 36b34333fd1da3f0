using System.Diagnostics.CodeAnalysis;

// Statics of the physics engine keep the names the engine gives them; the house naming rule does not rename them.

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Qor_EngineUtilities.ConvexHullBuilder.CellSetPool", Justification = "The physics engine's own name for this static, kept as the engine names it.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Qor_EngineUtilities.PrimeStridePermutation.Primes", Justification = "The physics engine's own name for this static, kept as the engine names it.")]
