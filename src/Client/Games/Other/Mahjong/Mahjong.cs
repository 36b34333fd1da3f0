using System.Globalization;
using System.Text;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Tweening;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>Lays out the sprites of a mahjong tile while it is authored: depths, flip, pixel sizes and child names.</summary>
[ScriptClass]
public sealed class CustomsMahjong : Behaviour
{
    public int depth;
    public int offset = 1;
    public UIBasicSprite.Flip flip = UIBasicSprite.Flip.Nothing;
    public string rename_prefix = "tile_";
    public int rename_start = 1;
    public int rename_offset = 1;
    public int originDepthOffset;

    private readonly List<UIWidget> widgets = [];

    /// <summary>The active widgets, this object's first, get the depths depth, depth + offset, … in hierarchy order.</summary>
    [ScriptMember]
    public void ApplyDepths()
    {
        GameObject.GetComponentsInChildren(false, widgets);
        for (int i = 0; i < widgets.Count; i++) widgets[i].SetDepth(depth + i * offset);
    }

    [ScriptMember]
    public void ApplyFlip()
    {
        foreach (var sprite in GetComponentsInChildren<UIBasicSprite>()) sprite.SetFlip(flip);
    }

    [ScriptMember]
    public void MakePixelPerfect()
    {
        GameObject.GetComponentsInChildren(false, widgets);
        foreach (var w in widgets) w.MakePixelPerfect();
    }

    /// <summary>Child i is named the prefix and rename_start + i × rename_offset.</summary>
    [ScriptMember]
    public void RenameChildren()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.Name = rename_prefix + (rename_start + i * rename_offset).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Every widget, inactive ones too, moves by originDepthOffset in depth.</summary>
    [ScriptMember]
    public void ShiftDepths()
    {
        GameObject.GetComponentsInChildren(true, widgets);
        foreach (var w in widgets) w.SetDepth(w.depth + originDepthOffset);
    }
}

/// <summary>
/// Rolls two mahjong dice along authored waypoint paths while they are authored: each die moves through the waypoints
/// of its side and lands on a different one of the left waypoints, then shows a face from 1 to 5.
/// </summary>
[ScriptClass]
public sealed class TestMahjongDice : Behaviour
{
    /// <summary>The seconds a die rolls.</summary>
    public const float RollTime = 1.4299999475479126f;

    /// <summary>The dice's face animations are this prefix and the face number.</summary>
    public const string FacePrefix = "dice_";

    /// <summary>The waypoints are named this prefix and their index when they are collected.</summary>
    public const string WaypointPrefixL = "waypointL_", WaypointPrefixR = "waypointR_";

    public Ease easeType = Ease.OutQuad;
    public List<GameObject> waypointsL = [];
    public List<GameObject> waypointsR = [];
    public GameObject? controLGo;
    public GameObject? controRGo;
    public Transform? rootL;
    public Transform? rootR;

    /// <summary>Draws from min (included) to max (excluded) in place of the roll's own generator; none in the running tool.</summary>
    internal Func<int, int, int>? Draw;

    [ScriptMember]
    public void RollDice()
    {
        if (waypointsL.Count < 2)
        {
            Debug.LogError($"Mahjong dice: the left path has {waypointsL.Count} waypoint(s); the dice need at least two to land on.", this);
            return;
        }
        // Every roll draws from a new generator of the platform, seeded from the clock.
        var draw = Draw ?? new Random(Environment.TickCount).Next;
        string ease = easeType == Ease.Unset ? "" : easeType.ToString();
        TweenTools.ClearPathTweenPoints();
        foreach (var w in waypointsL) TweenTools.AddPathTweenPoint(w.Transform.LocalPosition);
        var copy = new List<GameObject>(waypointsL);
        int k = Range(draw, 1, copy.Count);
        TweenTools.AddPathTweenPoint(copy[k - 1].Transform.LocalPosition);
        copy.RemoveAt(k - 1);
        if (controLGo is not null) TweenTools.AddPathMove(controLGo, RollTime, 0f, true, ease, false, false, false);

        TweenTools.ClearPathTweenPoints();
        foreach (var w in waypointsR) TweenTools.AddPathTweenPoint(w.Transform.LocalPosition);
        k = Range(draw, 1, copy.Count);
        TweenTools.AddPathTweenPoint(copy[k - 1].Transform.LocalPosition);
        if (controRGo is not null) TweenTools.AddPathMove(controRGo, RollTime, 0f, true, ease, false, false, false);

        UITools.PlaySpineAnim(controLGo, 0, FacePrefix + Range(draw, 1, 6).ToString(CultureInfo.InvariantCulture), false);
        UITools.PlaySpineAnim(controRGo, 0, FacePrefix + Range(draw, 1, 6).ToString(CultureInfo.InvariantCulture), false);
    }

    /// <summary>From <paramref name="min"/> (included) to <paramref name="max"/> (excluded); equal bounds give the bound.</summary>
    private static int Range(Func<int, int, int> draw, int min, int max) => max <= min ? min : draw(min, max);

    [ScriptMember]
    public void AddWaypoints()
    {
        if (rootL is not null) TarnTools.AddChild(rootL.GameObject);
        if (rootR is not null) TarnTools.AddChild(rootR.GameObject);
    }

    [ScriptMember]
    public void CollectWaypoints()
    {
        Collect(rootL, waypointsL, WaypointPrefixL);
        Collect(rootR, waypointsR, WaypointPrefixR);
    }

    private static void Collect(Transform? root, List<GameObject> list, string prefix)
    {
        list.Clear();
        if (root is null) return;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i).GameObject;
            child.Name = prefix + i.ToString(CultureInfo.InvariantCulture);
            list.Add(child);
        }
    }

    [ScriptMember]
    public void LogWaypoints()
    {
        Debug.Log("Mahjong dice, left waypoints: " + Join(waypointsL), this);
        Debug.Log("Mahjong dice, right waypoints: " + Join(waypointsR), this);
    }

    private static string Join(List<GameObject> list)
    {
        var text = new StringBuilder();
        foreach (var w in list)
        {
            if (!w.ActiveInHierarchy) continue;
            var p = w.Transform.LocalPosition;
            if (text.Length > 0) text.Append("; ");
            text.Append(CultureInfo.InvariantCulture, $"({p.X:F3}, {p.Y:F3}, {p.Z:F3})");
        }
        return text.ToString();
    }
}
