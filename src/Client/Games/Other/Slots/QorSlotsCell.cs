using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>One symbol cell of a reel; long symbols are drawn by an overlay cell across their parts.</summary>
[ScriptClass]
public class QorSlotsCell : Behaviour
{
    [ScriptMember] public QorSlotsReel? slotReel;
    [ScriptMember(ReadOnly = true)] public bool isResult;
    public bool isShow;
    /// <summary>Rows an overlay spans.</summary>
    public int occupyRowCount = 1;
    [ScriptMember] public int row;
    [ScriptMember] public int col;
    public UISprite? sprite;
    [ScriptMember] public string symbolName = "";
    /// <summary>The overlay this long-symbol part belongs to.</summary>
    [ScriptMember] public QorSlotsCell? longPicCell;
    public int remainShowCnt;
    /// <summary>Half steps from this part's place to its overlay's centre.</summary>
    public int awayLongCenterCnt;
    /// <summary>The overlay template of a long-symbol part; empty for plain symbols.</summary>
    [ScriptMember] public string parentSymbolName = "";

    public bool IsLongPart => parentSymbolName.Length > 0;

    /// <summary>The cell's place in reading order: top row first, left to right.</summary>
    [ScriptMember]
    public int GetLogicPos()
    {
        var c = slotReel?.controller;
        int colCount = c?.colCount ?? 0, rowCount = c?.rowCount ?? 0;
        return col + colCount * (rowCount - row);
    }

    public void ClearResult() => isResult = false;

    public void SetDepth(int n) => sprite?.SetDepth(n);

    protected override void Start() => OnFirstFrame();

    protected override void Awake() => OnCreated();

    protected virtual void OnFirstFrame() { }

    protected virtual void OnCreated() { }

    /// <summary>Called when the reel gives the cell back to the pool.</summary>
    public virtual void OnRelease() { }

    /// <summary>Called when a reel has placed the cell, its reel and symbol set, before the reel tells of the placing.</summary>
    internal virtual void OnPlaced() { }
}
