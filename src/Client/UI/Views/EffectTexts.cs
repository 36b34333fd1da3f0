namespace Client.UI.Views;

/// <summary>The fixed names and messages of the list, layout and effect components.</summary>
public static class EffectTexts
{
    /// <summary>Joins the x and y of a scratched pixel into its key.</summary>
    public const string PixelKeySeparator = "_";

    public const string CurveNoScrollView = "The curve grid is not inside a scroll view.";
    public const string CurveNoPanel = "The curve grid's scroll view has no panel.";
    public const string CurveNoGrid = "The curve grid has no grid on its object.";

    /// <summary>The name of the aim marker a target trace steers by.</summary>
    public const string TraceMarkerName = "TargetTraceAim";
}
