using System.Runtime.CompilerServices;
using Client.UI.Core;

namespace Client.UI.Controls;

/// <summary>Gives the toolkit core the text engine's markup stripping and the event cameras' control scheme.</summary>
internal static class CoreSeams
{
#pragma warning disable CA2255 // The controls sit above the core in this assembly: the core must reach them before any of its members runs.
    [ModuleInitializer]
    internal static void Install()
    {
        TarnSeams.stripMarkup = TarnText.StripMarkup;
        TarnSeams.controlScheme = () => (int)UICamera.currentScheme;
    }
#pragma warning restore CA2255
}
