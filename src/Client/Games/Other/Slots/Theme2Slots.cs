using System.Globalization;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

[ScriptClass]
public enum Theme2ReelType
{
    Type5_3 = 1,
    Type4_3 = 2,
    Type5_2 = 3,
    Type3_3 = 4,
    Type4_2 = 5,
    Type3_2 = 6,
    Type2_3 = 7,
    Type2_2 = 8,
    Type1_1 = 9,
}

/// <summary>A reel of the theme-2 machine; its type and place are the scripts'.</summary>
[ScriptClass]
public sealed class Theme2SlotsReel : QorSlotsReel
{
    [ScriptMember] public Theme2ReelType reelType;
    [ScriptMember] public int posVal;
}

/// <summary>A theme-2 cell: its symbol is a win value, shown abbreviated for the cell's width.</summary>
public sealed class Theme2SlotsCell : QorSlotsCell
{
    public const int BaseWidth = 270;

    public int defaultWidth = 270;
    public int defaultHeight = 240;
    public UITexture? bg;
    public Theme2SlotsReel? slotsReel;
    public UILabel? winValeLabel;

    private QorSlotsReel? subscribed;
    private bool firstFrameDone;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        slotsReel = slotReel as Theme2SlotsReel;
        if (slotReel?.controller is { } c)
        {
            defaultWidth = (int)Math.Round(c.symbolWidth, MidpointRounding.ToEven);
            defaultHeight = (int)Math.Round(c.symbolSizePlusMargin, MidpointRounding.ToEven);
        }
        if (bg is not null)
        {
            bg.width = defaultWidth;
            bg.height = defaultHeight;
        }
        InitData(GameObject);
        firstFrameDone = true;
        Listen();
    }

    /// <summary>
    /// A copy that comes back from the pool has had its first frame already: it listens to the reel it is placed on
    /// again, so that the reel's notification of this very placing shows its new value.
    /// </summary>
    internal override void OnPlaced()
    {
        if (!firstFrameDone) return;
        slotsReel = slotReel as Theme2SlotsReel;
        Listen();
    }

    private void Listen()
    {
        if (ReferenceEquals(subscribed, slotReel)) return;
        if (subscribed is not null) subscribed.instanceSymbolCallBack -= InitData;
        subscribed = slotReel;
        if (subscribed is not null) subscribed.instanceSymbolCallBack += InitData;
    }

    /// <summary>Shows the cell's number (its symbol name) times the value scale, abbreviated; a name that is no number shows nothing.</summary>
    public void InitData(GameObject go)
    {
        if (winValeLabel is null) return;
        if (!double.TryParse(symbolName, NumberStyles.Float, CultureInfo.InvariantCulture, out double number))
        {
            winValeLabel.SetText("");
            return;
        }
        double value = number * SlotCellData.winValueScale;
        if (SlotCellData.showInTenThousands) value /= 10000;
        winValeLabel.SetText(WinNumberFormat.Abbreviate(value, 2 * (defaultWidth / BaseWidth)));
    }

    public override void OnRelease()
    {
        if (subscribed is not null) subscribed.instanceSymbolCallBack -= InitData;
        subscribed = null;
    }
}
