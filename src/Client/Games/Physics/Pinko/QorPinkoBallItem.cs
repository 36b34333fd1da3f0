using System.Collections;
using Client.Games.Physics.Pinko;
using Engine;

namespace Client.Games.Physics;

/// <summary>
/// A pinko ball beside its sphere bridge: as the plinko ball, without the launch window, with contact sounds,
/// and a landing that reports a <see cref="PinkoBallResult"/>.
/// </summary>
public sealed class QorPinkoBallItem : BoardBall<QorPinkoBallNode>, IPooledBall
{
    private const float RecycleDelay = 20f;

    public Pinko.ShotTestDataS dataS;
    public string shotDataStr = PlinkoTexts.DefaultSignature;
    public int RewardNum;

    private bool heldByCheck;

    /// <summary>Starts a shot; the answer of the ball to the board's reset message.</summary>
    [Message]
    public void ResetData()
    {
        dataS = default;
        shotDataStr = PlinkoTexts.DefaultSignature;
        RewardNum = 0;
        KickApplied = false;
        heldByCheck = false;
        dataS.durationTime = Time.ScaledTime;
        StartRoutine(PlinkoTexts.RecycleTimerRoutine, SetRecycleTimer());
    }

    public void SetCenterKick(int direction, int strength)
    {
        CenterKick = SidewaysKick((PlinkoForceDirection)direction, strength);
        dataS.efForceDir = (PinkoForceDirection)direction;
        dataS.efForceStrength = strength;
    }

    private IEnumerator SetRecycleTimer()
    {
        yield return new WaitForSeconds(RecycleDelay);
        // A replay of a check that never landed is a replay that did not give its record's outcome; a ball
        // held after a wrong landing has told the tool already.
        if (!heldByCheck && PinkoShotBookkeeping.Current is { IsInDataCheck: true } tool)
        {
            dataS.durationTime = Time.ScaledTime - dataS.durationTime;
            tool.RecordStatistics(false);
            tool.RecordMismatch(dataS);
            tool.ReleaseReplayBall(this);
        }
        Recycle();
    }

    public void Recycle()
    {
        StopRoutine(PlinkoTexts.RecycleTimerRoutine);
        heldByCheck = false;
        if (PinkoBallManager.Exists)
            PinkoBallManager.Instance.ReturnBall(GameObject);
    }

    /// <summary>What the ball's contact with a node does when it ends; every ended contact counts.</summary>
    internal override void NodeContactEnded(QorPinkoBallNode node)
    {
        // A ball that landed in the wrong hole during a check stays where it is until its timer; it lands once.
        if (heldByCheck || node.nodeType is < PinkoNodeType.NormalNode or > PinkoNodeType.RechargePowerNode)
            return;
        if (!PinkoBallManager.Exists)
            return;
        var board = PinkoBallManager.Instance;
        var audio = PinkoBallAudioManager.Exists ? PinkoBallAudioManager.Instance : null;
        switch (node.nodeType)
        {
            case PinkoNodeType.NormalNode:
                node.OnBallContact();
                audio?.PlayContactNode();
                break;
            case PinkoNodeType.EFNode:
                KickOnce();
                node.OnBallContact();
                audio?.PlayContactNode();
                break;
            case PinkoNodeType.RechargePowerNode:
                if (board.GetCanRecharge())
                {
                    board.AddRechargePower(board.unitRechargeValue);
                    node.OnBallContact();
                }
                dataS.contactTimes++;
                audio?.PlayBigNode();
                break;
            case PinkoNodeType.ResultNode:
                Land(board, node);
                break;
        }
    }

    private void Land(PinkoBallManager board, QorPinkoBallNode node)
    {
        var result = new PinkoBallResult
        {
            BallName = GameObject.Name,
            IsLastBall = board.CurGameBallNum - 1 < 1,
            PowerAtLanding = board.RechargePower,
            LandingResult = (int)node.rewardResultType,
            LandingReward = RewardNum,
        };
        try
        {
            PinkoBallManager.onBallDownOver?.Invoke(PlinkoTexts.BallDownOverEvent, result);
        }
        catch (Exception e)
        {
            // A failing script handler is reported; the landing still completes.
            Debug.LogException(e, this);
        }
        board.CurGameBallNum--;
        dataS.resultType = (int)node.rewardResultType;
        dataS.durationTime = Time.ScaledTime - dataS.durationTime;
        string signature = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{dataS.contactTimes}{PlinkoTexts.SignatureSeparator}{dataS.resultType}");
        if (PinkoShotBookkeeping.Current is { } tool)
        {
            bool matched = string.Equals(signature, shotDataStr, StringComparison.Ordinal);
            tool.RecordStatistics(matched);
            if (!matched && tool.IsInDataCheck)
            {
                tool.RecordMismatch(dataS);
                heldByCheck = true;
                return;
            }
            tool.ReleaseReplayBall(this);
            if (matched && tool.IsInDataCheck)
                tool.NoteReplayFinished();
            tool.RecordResult(dataS);
        }
        node.OnBallContact();
        Recycle();
    }
}
