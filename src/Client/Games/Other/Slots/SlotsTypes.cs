using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

[ScriptClass]
public enum SlotsSpinType
{
    Vertical = 0,
    Horizontal = 1,
}

[ScriptClass]
public enum SlotsDirection
{
    UpToDown = 0,
    DownToUp = 1,
    LeftToRight = 2,
    RightToLeft = 3,
}

/// <summary>A symbol name and the template of its cells.</summary>
[Serializable]
public sealed class SymbolNameObjDic
{
    public string name = "";
    public GameObject? obj;
}

/// <summary>A long symbol's part and the strip position, counted from the next entering symbol, where a long result is shown in advance.</summary>
[Serializable]
public sealed class LongSymbolConfig
{
    public string name = "";
    public int preShowIdx;
}

/// <summary>The slot reels' shared settings, set by the scripts.</summary>
[ScriptClass]
public static class SlotCellData
{
    private static readonly ContextLocal<int> configId = new();
    private static readonly ContextLocal<float> valueScale = new(static () => 1f);
    private static readonly ContextLocal<int> speedFactor = new(static () => 1);
    private static readonly ContextLocal<bool> tenThousands = new();

    /// <summary>The scripts' slot configuration; the host does not read it.</summary>
    [ScriptMember]
    public static int slotConfigId { get => configId.Value; set => configId.Value = value; }

    /// <summary>What a theme-2 cell's number is multiplied by before it is shown.</summary>
    [ScriptMember]
    public static float winValueScale { get => valueScale.Value; set => valueScale.Value = value; }

    /// <summary>The frame time is multiplied by this while the reels spin.</summary>
    [ScriptMember]
    public static int spinSpeedFactor { get => speedFactor.Value; set => speedFactor.Value = value; }

    /// <summary>Theme-2 win values are shown in ten thousands.</summary>
    [ScriptMember]
    public static bool showInTenThousands { get => tenThousands.Value; set => tenThousands.Value = value; }
}
