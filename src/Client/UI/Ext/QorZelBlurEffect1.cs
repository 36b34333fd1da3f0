using Client.Shell;

namespace Client.UI.Ext;

/// <summary>The full-screen blur.</summary>
public static class QorZelBlurEffect1
{
    private static readonly PerEngine<bool> active = new();

    public static bool BlurActive => active.Value;

    /// <summary>Switches the blur on or off.</summary>
    public static void SetBlurActive(bool on) => active.Value = on;
}
