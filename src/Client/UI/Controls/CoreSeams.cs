using System.Runtime.CompilerServices;
using Client.UI.Core;

namespace Client.UI.Controls;

/// <summary>Gives the toolkit core the text engine's markup stripping, the event cameras' control scheme and the spring mover.</summary>
internal static class CoreSeams
{
#pragma warning disable CA2255 // The controls sit above the core in this assembly: the core must reach them before any of its members runs.
    [ModuleInitializer]
    internal static void Install()
    {
        TarnSeams.stripMarkup = TarnText.StripMarkup;
        TarnSeams.controlScheme = () => (int)UICamera.currentScheme;
        TarnSeams.defaultBeginSpring = ScrollSeams.BeginSpring;
        TarnSeams.defaultStopSpring = ScrollSeams.StopSpring;
    }
#pragma warning restore CA2255
}
