using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "type", Target = "~T:App.Program",
    Justification = "The app's entry point: usage text and start-up failures go to the console before any engine log exists.")]
