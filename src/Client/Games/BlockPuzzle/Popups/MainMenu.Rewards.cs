using Engine;

namespace Gridmoor.Scripts.Popups;

/// <summary>The main menu's lucky-spin control and free-spin marker.</summary>
public sealed partial class MainMenu
{
    public GameObject? luckySpin;
    public GameObject? freeSpinMarker;

    /// <summary>The lucky spin's daily free-spin test.</summary>
    public bool IsFreeSpinAvailable() => LuckySpin.IsFreeSpinAvailable();
}
