using Client.Shell;
using Engine;

namespace Client.UI.Ext;

/// <summary>The full-screen blur.</summary>
public static class QorZelBlurEffect1
{
    private static readonly ContextLocal<bool> active = new();

    public static bool BlurActive => active.Value;

    /// <summary>Switches the blur on or off.</summary>
    public static void SetBlurActive(bool on) => active.Value = on;
}
