using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.UI.Controls;

/// <summary>
/// What labels ask of the controls above them: the progress bar, popup list and localization that their display
/// operations read. Each seam is empty until its control registers; the label then does nothing.
/// </summary>
public static class LabelSeams
{
    /// <summary>The value of the progress bar whose callbacks are running; null when none is.</summary>
    public static Func<float?>? currentProgressValue
    {
        get => LabelState.Current.currentProgressValue;
        set => LabelState.Current.currentProgressValue = value;
    }

    /// <summary>The selected value of the popup list whose callbacks are running and whether it is localized; null when none is.</summary>
    public static Func<(string? Value, bool Localized)?>? currentPopupSelection
    {
        get => LabelState.Current.currentPopupSelection;
        set => LabelState.Current.currentPopupSelection = value;
    }

    /// <summary>The toolkit's localization of a key; null: the key is shown as it is.</summary>
    public static Func<string, string>? localize
    {
        get => LabelState.Current.localize;
        set => LabelState.Current.localize = value;
    }
}

/// <summary>
/// The labels' shared state, once per engine: every enabled label, the refresh after an engine font's texture was
/// rebuilt, and the scratch lists of the position queries.
/// </summary>
internal sealed class LabelState
{
    private static readonly ContextLocal<LabelState> state = new(() => new LabelState());

    public static LabelState Current => state.Value;

    public readonly List<UILabel> labels = [];
    public readonly List<Font> rebuiltFonts = [];
    public readonly HashSet<UIDrawCall> refillDrawCalls = [];
    public readonly List<Vector3> tempVerts = [];
    public readonly List<int> tempIndices = [];
    public readonly List<Vector2> ringOffsets = [];
    public bool rebuildBusy;
    public bool rebuildHooked;

    public Func<float?>? currentProgressValue;
    public Func<(string? Value, bool Localized)?>? currentPopupSelection;
    public Func<string, string>? localize = static key => Localization.Get(key) ?? key;

    private readonly Action<Font> rebuiltHandler;
    private readonly Action<Camera> preCullHook;
    private bool preCullInstalled;

    private LabelState()
    {
        rebuiltHandler = OnTextureRebuilt;
        preCullHook = OnPreCull;
        TextSeams.activeLabels = ActiveLabels;
        Application.Paused += OnPaused;
    }

    private IEnumerable<IFontUser> ActiveLabels()
    {
        foreach (var label in labels.ToArray())
            if (label && label.IsActiveAndEnabled) yield return label;
    }

    /// <summary>Installs the handler of engine-font texture rebuilds, once per engine.</summary>
    public void HookRebuilds()
    {
        if (rebuildHooked) return;
        Font.TextureRebuilt += rebuiltHandler;
        rebuildHooked = true;
    }

    public void Join(UILabel label)
    {
        if (!labels.Contains(label)) labels.Add(label);
    }

    public void Leave(UILabel label) => labels.Remove(label);

    private void OnTextureRebuilt(Font font)
    {
        if (rebuiltFonts.Count == 0 && !rebuildBusy) InstallPreCull();
        if (!rebuiltFonts.Contains(font)) rebuiltFonts.Add(font);
    }

    private void InstallPreCull()
    {
        if (preCullInstalled) return;
        Camera.PreCull += preCullHook;
        preCullInstalled = true;
    }

    /// <summary>
    /// Refreshes the labels of the fonts rebuilt since the last pre-cull: their glyphs are requested again, their
    /// geometry refilled and each draw call they are in refilled once.
    /// </summary>
    private void OnPreCull(Camera camera)
    {
        if (rebuildBusy) return;
        rebuildBusy = true;
        try
        {
            int frame = Time.FrameCount;
            for (int n = rebuiltFonts.Count; n > 0 && rebuiltFonts.Count > 0; n--)
            {
                var font = rebuiltFonts[0];
                rebuiltFonts.RemoveAt(0);
                for (int i = 0; i < labels.Count; i++)
                {
                    var label = labels[i];
                    if (!Affected(label, font)) continue;
                    font.RequestCharactersInTexture(label.RawText, label.FinalSize, label.fontStyle);
                }
                for (int i = 0; i < labels.Count; i++)
                {
                    var label = labels[i];
                    if (!Affected(label, font)) continue;
                    label.MarkAsChanged();
                    if (label.UpdateGeometry(frame)) refillDrawCalls.Add(label.drawCall!);
                }
            }
            foreach (var dc in refillDrawCalls)
                if (dc && dc.panel) dc.panel!.FillDrawCall(dc);
        }
        finally
        {
            refillDrawCalls.Clear();
            // A request above can rebuild a texture again while this runs; those fonts wait for the next pre-cull.
            if (rebuiltFonts.Count == 0)
            {
                Camera.PreCull -= preCullHook;
                preCullInstalled = false;
            }
            rebuildBusy = false;
        }
    }

    private static bool Affected(UILabel? label, Font font) =>
        label && ReferenceEquals(label!.GetTrueTypeFont(), font) && label.panel && label.drawCall;

    private void OnPaused(bool paused)
    {
        if (paused) return;
        foreach (var label in labels.ToArray())
            if (label && label.trueTypeFontField is not null) label.Invalidate(false);
    }
}
