using System.Globalization;
using System.Numerics;
using Client.Common;
using Engine;
using Engine.Tweening;
using Scripting.Binding;

namespace Client.UI.Views;

public static partial class UITools
{
    // ---- Configured tween animations ----

    /// <summary>Plays the animation of that name on the owner towards a target object; returns when it ends.</summary>
    [ScriptMember]
    public static float PlayCalyxTween(GameObject owner, string key, Transform? target, float delay)
    {
        var player = owner.GetOrAddComponent<QorAnimPlayer>();
        player.target = target;
        return player.Play(key, delay);
    }

    /// <summary>Plays the animation of that name towards a world position; <paramref name="recalculate"/> bends relative paths for this call.</summary>
    [ScriptMember]
    public static float PlayCalyxTween(GameObject owner, string key, Vector3 target, float delay, bool recalculate) =>
        PlayTowards(owner, target, recalculate, p => p.Play(key, delay));

    [ScriptMember]
    public static float PlayCalyxTween(GameObject owner, QorTAnimData? data, Vector3 target, float delay, bool recalculate) =>
        PlayTowards(owner, target, recalculate, p => p.Play(data, delay));

    [ScriptMember]
    public static float GetCalyxTweenTime(string key, float delay) => QorAnimPlayer.GetDuration(key, delay);

    [ScriptMember]
    public static float GetCalyxTweenTime(QorTAnimData data, float delay) => QorAnimPlayer.GetDataDuration(data, delay);

    /// <summary>
    /// Plays a group animation on the owners, owner i taking node offset + i, or the default node beyond the listed
    /// ones, each towards targets[i]; returns when the last one ends, 0 with a logged error when the group is missing
    /// or too small. Scripts pass the lists as tables.
    /// </summary>
    [ScriptMember]
    public static float PlayCalyxGroupAnim(string key, GameObject?[] owners, Vector3[]? targets, int offset)
    {
        bool recalculate = Screen.Width / (float)Screen.Height <= 1.6f && AnimationTexts.RecalculatedGroupKeys.Contains(key);
        var group = QorAnimPlayer.LoadGroupData(key);
        if (group is null)
        {
            AppLogger.Error(string.Format(CultureInfo.InvariantCulture, AnimationTexts.NoGroupAnimFormat, key));
            return 0f;
        }
        int n = owners?.Length ?? 0;
        if (group.defaultAnim is null && group.animNodes.Count < n)
        {
            AppLogger.Error(string.Format(CultureInfo.InvariantCulture, AnimationTexts.GroupTooSmallFormat, key, n, group.animNodes.Count));
            return 0f;
        }
        if (n == 0) return 0f;
        foreach (var owner in owners!)
        {
            if (!EngineObject.Exists(owner)) continue;
            Tweens.Kill(owner!);
            TweenTools.CleanAllTween(owner!);
        }
        float d0 = group.defaultAnim?.delay ?? 0f;
        float interval = group.defaultAnim?.delayInterval ?? 0f;
        int k = 0;
        float result = 0f;
        for (int i = 0; i < n; i++)
        {
            int j = offset + i;
            AnimNode? node;
            float own;
            if (j >= 0 && j < group.animNodes.Count)
            {
                node = group.animNodes[j];
                own = node?.delay ?? 0f;
            }
            else
            {
                node = group.defaultAnim;
                own = d0;
                k++;
            }
            if (node?.animData is null || !EngineObject.Exists(owners[i])) continue;
            float delay = d0 + interval * Math.Max(k - 1, 0) + own;
            var target = targets is not null && i < targets.Length ? targets[i] : Vector3.Zero;
            result = Math.Max(result, PlayCalyxTween(owners[i]!, node.animData, target, delay, recalculate));
        }
        return result;
    }

    /// <summary>The latest end over the group's listed nodes, each after its own delay; the default node is not counted.</summary>
    [ScriptMember]
    public static float GetCalyxGroupAnimTime(string key)
    {
        if (GroupOrError(key) is not { } group) return 0f;
        float end = 0f;
        foreach (var node in group.animNodes)
            if (node?.animData is not null) end = Math.Max(end, QorAnimPlayer.GetDataDuration(node.animData, node.delay));
        return end;
    }

    [ScriptMember]
    public static int GetCalyxGroupAnimLength(string key) => GroupOrError(key)?.animNodes.Count ?? 0;

    private static QorTGroupAnimData? GroupOrError(string key)
    {
        var group = QorAnimPlayer.LoadGroupData(key);
        if (group is null) AppLogger.Error(string.Format(CultureInfo.InvariantCulture, AnimationTexts.NoGroupAnimFormat, key));
        return group;
    }

    private static float PlayTowards(GameObject owner, Vector3 target, bool recalculate, Func<QorAnimPlayer, float> play)
    {
        var player = owner.GetOrAddComponent<QorAnimPlayer>();
        player.target = null;
        player.targetWorldPos = target;
        player.recalculateRelativePath = recalculate;
        try
        {
            return play(player);
        }
        finally
        {
            player.recalculateRelativePath = false;
        }
    }
}
