using System.Collections;
using Engine;
using Scripting.Binding;

namespace Client.Games.Physics;

/// <summary>
/// A plinko ball beside its sphere bridge: the shot it flies, its kick, and what its contacts with the board's
/// nodes do. Nodes act when a contact ends, inside the world's step.
/// </summary>
[ScriptClass]
public sealed class QorPlinkoBallItem : BoardBall<QorPlinkoBallNode>, IPooledBall
{
    /// <summary>Contacts that end this soon after the launch, in seconds of engine time, are ignored.</summary>
    private const float LaunchWindow = 0.1f;

    /// <summary>A ball that has not landed this long after its launch returns to the pool.</summary>
    private const float RecycleDelay = 20f;

    public ShotTestDataS dataS;
    public string shotDataStr = PlinkoTexts.DefaultSignature;
    public int RewardNum;
    public bool Recycled;

    /// <summary>
    /// The launch's engine time in double precision, kept beside the record's single-precision stamp so that the
    /// launch window holds after any uptime.
    /// </summary>
    public double LaunchSeconds;

    [ScriptMember]
    public int GetRewardNum() => RewardNum;

    /// <summary>Starts a shot: a clean record stamped with the launch time, and the recycle timer.</summary>
    public void ResetData()
    {
        dataS = default;
        shotDataStr = PlinkoTexts.DefaultSignature;
        RewardNum = 0;
        KickApplied = false;
        dataS.durationTime = Time.ScaledTime;
        LaunchSeconds = Time.ScaledSeconds;
        Recycled = false;
        StartRoutine(PlinkoTexts.RecycleTimerRoutine, SetRecycleTimer());
    }

    /// <summary>The kick of the centre node: sideways by the strength for left and right, none otherwise.</summary>
    public void SetCenterKick(int direction, int strength)
    {
        CenterKick = SidewaysKick((PlinkoForceDirection)direction, strength);
        dataS.efForceDir = direction;
        dataS.efForceStrength = strength;
    }

    private IEnumerator SetRecycleTimer()
    {
        yield return new WaitForSeconds(RecycleDelay);
        // A replay of a check that never landed is a replay that did not give its record's outcome.
        if (PlinkoShotBookkeeping.Current is { IsInDataCheck: true } tool)
        {
            dataS.durationTime = Time.ScaledTime - dataS.durationTime;
            tool.RecordStatistics(false);
            tool.RecordMismatch(dataS);
            tool.ReleaseReplayBall(this);
        }
        Recycle();
    }

    /// <summary>Ends the ball's flight and returns it to the board's pool.</summary>
    public void Recycle()
    {
        Recycled = true;
        StopRoutine(PlinkoTexts.RecycleTimerRoutine);
        if (PlinkoBallManager.Exists)
            PlinkoBallManager.Instance.ReturnBall(GameObject);
    }

    /// <summary>What the ball's contact with a node does when it ends.</summary>
    internal override void NodeContactEnded(QorPlinkoBallNode node)
    {
        if (Time.ScaledSeconds - LaunchSeconds < LaunchWindow || Recycled)
            return;
        if (node.nodeType is < PlinkoNodeType.NormalNode or > PlinkoNodeType.Filtrate)
            return;
        if (!PlinkoBallManager.Exists)
            return;
        var board = PlinkoBallManager.Instance;
        switch (node.nodeType)
        {
            case PlinkoNodeType.NormalNode:
                node.OnBallContact();
                break;
            case PlinkoNodeType.EFNode:
                KickOnce();
                node.OnBallContact();
                break;
            case PlinkoNodeType.RechargePowerNode:
                if (board.GetCanRecharge())
                {
                    board.AddRechargePower(board.unitRechargeValue);
                    node.OnBallContact();
                }
                dataS.contactTimes++;
                break;
            case PlinkoNodeType.ResultNode:
            {
                int left = board.CurGameBallNum - 1;
                try
                {
                    PlinkoBallManager.onBallDownOver?.Invoke(PlinkoTexts.BallDownOverEvent, GameObject);
                }
                catch (Exception e)
                {
                    // A failing script handler is reported; the landing still completes, so the ball is not lost.
                    Debug.LogException(e, this);
                }
                board.CurGameBallNum = left;
                dataS.resultType = (int)node.rewardResultType;
                Land(node, reportsHole: true);
                break;
            }
            case PlinkoNodeType.Filtrate:
                board.CurGameBallNum--;
                node.rewardResultType = PlinkoResultType.Empty;
                dataS.resultType = (int)PlinkoResultType.Empty;
                Land(node, reportsHole: false);
                break;
        }
    }

    /// <summary>
    /// The end of a flight: the flight time and the signature, reported to the shot-table tool when one is
    /// registered (none is ever made here), the node's reaction and the return to the pool. The outcome, the
    /// event and the ball count are settled before.
    /// </summary>
    private void Land(QorPlinkoBallNode node, bool reportsHole)
    {
        dataS.durationTime = Time.ScaledTime - dataS.durationTime;
        string signature = PlinkoTexts.Signature(dataS);
        if (PlinkoShotBookkeeping.Current is { } tool)
        {
            bool matched = string.Equals(signature, shotDataStr, StringComparison.Ordinal);
            tool.RecordStatistics(matched);
            if (!matched && tool.IsInDataCheck)
            {
                tool.RecordMismatch(dataS);
                if (reportsHole)
                    node.OnBallContact();
                Recycle();
                return;
            }
            tool.ReleaseReplayBall(this);
            tool.RecordResult(dataS);
        }
        node.OnBallContact();
        Recycle();
    }
}
