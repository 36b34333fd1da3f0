/*
 * Launches test balls and sweeps their launch parameters. Each sweep changes shotForce, efDir or
 * efForce and calls LaunchTestBall, which launches through the board and stamps the ball's record
 * with those values for its later report. SingleForceSweep raises the force with a fixed kick;
 * CentreForceSweep keeps the force and raises the kick strength. ToggleSweep, StartSweep and the
 * automatic run start the sweeps.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Client.Games.Physics;

public sealed partial class PlinkoBallTestManager
{
    // ---- launches

    private bool ValidPoint(int index)
    {
        // Indexes count from 0, so the automatic run's points 1 to 3 need a list of at least four.
        // A true result also guarantees a board, which callers rely on when they use Board without
        // a null test.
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
        RechargeRings.Empty(node.firstRingSp, node.secondRingSp);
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
        // Counted only after a successful launch, so a skipped one uses up no ball number.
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
            // Must be cleared before the routine starts, because CentreForceSweep ends at once
            // while it is set.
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
        // isStopped is left alone here, so a sweep runs only if it is already false.
        ClearStageFlags();
        StartRoutine(SweepRunner());
    }

    private IEnumerator SweepRunner()
    {
        // There is no yield in this method, so both assignments run when it is called, before the
        // sweep's first step.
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
        // Cleared for each sweep, so the automatic run does not take an earlier failure for this
        // one's.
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
            // Tested once per group of three strengths, so the sweep ends at 1002, the first
            // multiple of three past the limit, after 334 groups of six launches. A stop request
            // also waits for the end of its group.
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
            // Lets the last balls land and report before the tables are written; 15 seconds is
            // also the longest flight that DropOutOfRangeFlights keeps.
            yield return new WaitForSeconds(15f);
            isStopped = true;
            if (!isAutoRunData)
                WriteResultTables();
            // Set last, because the automatic run moves to the next launch point as soon as it
            // sees the flag.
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
        // The decimal sign is a point in every locale: 0.25 is read as such, while 0,25 fails and
        // gives 0.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out shotInterval))
            shotInterval = 0f;
    }

    public void ClearResults()
    {
        // ballIdCounter is kept, so later balls do not reuse the numbers of the cleared records.
        ClearTables();
        MismatchList.List.Clear();
        MismatchKeys.Clear();
    }
}
