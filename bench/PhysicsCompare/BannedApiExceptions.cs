using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "type", Target = "~T:PhysicsCompare.Program",
    Justification = "The runner's entry point: its one line of figures goes to the console for the comparison script.")]
