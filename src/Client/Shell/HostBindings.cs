using Client.Net;
using Scripting.Binding;

namespace Client.Shell;

/// <summary>
/// Everything the scripts reach of the host, built once and installed into the script state: the
/// registration generated from the script attributes, then the hand-written adapters (callback types
/// with their error mode, members whose script form differs from their C# form).
/// </summary>
public static class HostBindings
{
    /// <summary>The component classes above the toolkit core that scripts add or look up by class name.</summary>
    private static readonly Type[] scriptComponents =
    [
        typeof(UI.Controls.UIButton), typeof(UI.Controls.UIButtonColor), typeof(UI.Controls.UIButtonOffset),
        typeof(UI.Controls.UIToggle), typeof(UI.Controls.UIToggledObjects), typeof(UI.Controls.UIProgressBar),
        typeof(UI.Controls.UISlider), typeof(UI.Controls.UIScrollBar), typeof(UI.Controls.UIPopupList),
        typeof(UI.Controls.UIInput), typeof(UI.Controls.UILocalize), typeof(UI.Controls.UICamera),
        typeof(UI.Controls.LanguageSelection),
        typeof(UI.Views.QorZelBlurEffect1), typeof(UI.Views.QorGuideMask),
        // The colour cube game's scene and cubes.
        typeof(Games.Other.QorColorGameScene), typeof(Games.Other.QorColorGameCube),
        // The cockfight scene and its fighters.
        typeof(global::Game.SB.SaBongControl), typeof(global::Game.SB.CockControl),
        // The slot machine's controller, reels and cells, the wheel, the cameras and the mahjong tools.
        typeof(Games.Other.QorSlotsController), typeof(Games.Other.QorSlotsReel), typeof(Games.Other.QorSlotsCell),
        typeof(Games.Other.Theme2SlotsReel), typeof(Games.Other.QorSlotsSpeed),
        typeof(Games.Other.WheelSpeed), typeof(Games.Other.ThreeDCameraController),
        typeof(Games.Other.CustomsMahjong), typeof(Games.Other.TestMahjongDice),
        // The collector's component, which scripts look up on its scene object.
        typeof(Pym.PymCollecterComponent),
    ];

    private static readonly Lazy<ScriptBindings> all = new(() =>
    {
        var bindings = GeneratedBindings.Register(new ScriptBindings());
        EngineBindings.Register(bindings);
        ShellBindings.Register(bindings);
        NetBindings.Register(bindings);
        HttpBindings.Register(bindings);
        Update.VersionManagerBindings.Register(bindings);
        Native.NativeBindings.Register(bindings);
        Qor_Dorn_SDK.TrackingBindings.Register(bindings);
        Tracking.LogBindings.Register(bindings);
        UI.Controls.TextBindings.Register(bindings);
        UI.Core.UIBindings.Register(bindings, scriptComponents);
        Games.Other.SlotsEvents.Register();
        global::Game.SB.CockfightBindings.Register(bindings);
        return bindings;
    });

    public static ScriptBindings All => all.Value;

}
