using Client.Common;
using System.Collections;
using System.Globalization;
using System.Text;
using Client.Shell;
using Engine;
using Engine.Rendering;

namespace Client.Games.Physics;

public sealed partial class PlinkoBallTestManager
{
    // ---- launches

    private bool ValidPoint(int index)
    {
        if (Board is { } board && index >= 0 && index < board.shotPosList.Count)
            return true;
        Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Plinko tool: the launch point {index} is not one of the board's."), this);
        return false;
    }

    private void ClearRecharge(PlinkoBallManager board)
    {
        if (!clearSlider || board.rechargeNode is not { } node)
            return;
        board.RechargePower = 0;
        if (node.firstRingSp)
            node.firstRingSp!.SetFillAmount(0f);
        if (node.secondRingSp)
            node.secondRingSp!.SetFillAmount(0f);
    }

    /// <summary>Launches one ball with the tool's current launch parameters; none (with an error line) when the board has no free ball or the point is not the board's.</summary>
    public QorPlinkoBallItem? LaunchTestBall()
    {
        if (!ValidPoint(shotPosId))
            return null;
        var board = Board!;
        ClearRecharge(board);
        var ball = board.ShotForTool(board.shotPosList[shotPosId], shotForce, (int)efDir, efForce);
        if (ball is null)
        {
            Debug.LogError(string.Create(CultureInfo.InvariantCulture,
                $"Plinko tool: no free ball for the launch at force {shotForce}, kick {efDir} {efForce}; skipped."), this);
            return null;
        }
        ball.dataS.shotMachineId = shotPosId;
        ball.dataS.shotForce = shotForce;
        ball.dataS.efForceDir = (int)efDir;
        ball.dataS.efForceStrength = efForce;
        ballIdCounter++;
        ball.dataS.ballID = ballIdCounter;
        return ball;
    }

    // ---- sweeps

    public void ToggleSweep()
    {
        if (isSingle)
        {
            StartRoutine(SingleForceSweep());
            return;
        }
        if (isStopped)
        {
            isStopped = false;
            ClearStageFlags();
            StartRoutine(SweepRunner());
        }
        else
        {
            isStopped = true;
        }
    }

    public void StartSweep()
    {
        ClearStageFlags();
        StartRoutine(SweepRunner());
    }

    private IEnumerator SweepRunner()
    {
        shotTimes = 0;
        shotForce = startShotForce;
        return CentreForceSweep();
    }

    public IEnumerator SingleForceSweep()
    {
        shotForce = startShotForce;
        if (!ValidPoint(shotPosId))
            yield break;
        LaunchTestBall();
        yield return new WaitForSeconds(shotInterval);
        while (shotForce <= maxShotForce)
        {
            shotForce++;
            LaunchTestBall();
            yield return new WaitForSeconds(shotInterval);
        }
    }

    public IEnumerator CentreForceSweep()
    {
        SweepFailed = false;
        if (isStopped)
        {
            ResetSweep();
            yield break;
        }
        if (!ValidPoint(shotPosId))
        {
            SweepFailed = true;
            ResetSweep();
            isStopped = true;
            yield break;
        }
        while (true)
        {
            for (int pair = 0; pair < 3; pair++)
            {
                shotTimes++;
                efDir = PlinkoForceDirection.Left;
                efForce = shotTimes;
                LaunchTestBall();
                yield return new WaitForSeconds(shotInterval);
                efDir = PlinkoForceDirection.Right;
                LaunchTestBall();
                yield return new WaitForSeconds(shotInterval);
            }
            yield return new WaitForSeconds(shotInterval);
            if (shotTimes < SweepStrengthLimit)
            {
                if (isStopped)
                {
                    ResetSweep();
                    yield break;
                }
                continue;
            }
            shotTimes = 0;
            yield return new WaitForSeconds(15f);
            isStopped = true;
            if (!isAutoRunData)
                WriteResultTables();
            StageDoneFlags[0] = true;
            shotForce = startShotForce;
            yield break;
        }
    }

    private void ResetSweep()
    {
        shotForce = startShotForce;
        shotTimes = 0;
    }

    /// <summary>The text as a decimal number of seconds; a text that does not read as one gives 0.</summary>
    public void SetShotInterval(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out shotInterval))
            shotInterval = 0f;
    }

    public void ClearStageFlags() => Array.Clear(StageDoneFlags);

    public void EnsureStageActions()
    {
        if (StageActions is not null)
            return;
        StageActions = new Action[StageDoneFlags.Length];
        for (int i = 0; i < StageActions.Length; i++)
        {
            int stage = i;
            StageActions[i] = () => StageDoneFlags[stage] = true;
        }
    }

    public void InvokeStageAction()
    {
        EnsureStageActions();
        if (shotPosId >= 0 && shotPosId < StageActions!.Length)
            StageActions[shotPosId]();
    }

    public void ClearResults()
    {
        ResultTables.Clear();
        tableOrder.Clear();
        MismatchList.List.Clear();
        MismatchKeys.Clear();
    }

    public void ReleaseOldestGroup()
    {
        if (!ReplayGroupOrder.TryDequeue(out var key))
            return;
        if (!ReplayGroups.Remove(key, out var group))
            return;
        foreach (var ball in group)
            if (ball)
                ball.Recycle();
        group.Clear();
    }

    public void PrintClientState()
    {
        if (QorPokerClient.Instance is not { } client)
            Debug.Log(PlinkoToolTexts.NoClient, this);
        else
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"The root client's object is active: {client.GameObject.ActiveSelf}."), this);
    }
}
