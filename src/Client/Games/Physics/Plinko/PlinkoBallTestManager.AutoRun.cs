/*
 * Collects, checks and writes the shot tables without an operator. BeginAutoRun prepares the
 * results folder and starts AutoRun, which runs one CentreForceSweep per launch point in each
 * round until ResultTablesFull, then replays the gathered records through CheckEveryRecord and
 * writes the tables that remain. The routines hand over through shared fields: a sweep ends by
 * setting StageDoneFlags[0] or SweepFailed, a check by setting isStopped.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Client.Games.Physics;

public sealed partial class PlinkoBallTestManager
{
    // ---- the automatic run

    /// <summary>
    /// Starts the automatic run; false when the start-force override is not a decimal integer (the error is
    /// logged, nothing is deleted and the request stays set).
    /// </summary>
    public bool BeginAutoRun()
    {
        Debug.Log("Plinko tool: the automatic run writes into " + Application.PersistentDataPath, this);
        if (Environment.GetEnvironmentVariable(PlinkoToolTexts.StartForceVariable) is { Length: > 0 } text)
        {
            // Parsing into a local keeps startShotForce unchanged when the text is bad. A sign is
            // accepted, spaces and fractions are not: -3 passes, 7.5 does not.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int force))
            {
                Debug.LogError($"Plinko tool: {PlinkoToolTexts.StartForceVariable} is \"{text}\", not a decimal integer; the automatic run does not start.", this);
                return false;
            }
            startShotForce = force;
        }
        string folder = ResultsFolderPath();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
            Debug.Log("Plinko tool: the results folder was deleted: " + folder);
        }
        CreateResultFolders();
        StartRoutine(AutoRun());
        return true;
    }

    /// <summary>The results folder: a fixed subfolder of the persistent data folder, never the folder itself.</summary>
    public static string ResultsFolderPath()
    {
        string root = Path.GetFullPath(Application.PersistentDataPath);
        string folder = Path.GetFullPath(Path.Combine(root, PlinkoToolTexts.ResultsFolder));
        // The separator closing the prefix matters: with the root /data/app, a bare prefix test
        // would also accept /data/app2.
        if (!folder.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException("The results folder lies outside the persistent data folder.");
        return folder;
    }

    public IEnumerator AutoRun()
    {
        AutoRunEnded = false;
        yield return new WaitForSeconds(3f);
        int k = 0;
        do
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Plinko tool: automatic run, round {k + 1}."), this);
            for (int m = 1; m <= 3; m++)
            {
                // The previous sweep left isStopped true and its stage flag set. Uncleared, the
                // new sweep would end at once and the wait below would pass at once.
                StageDoneFlags[0] = false;
                isStopped = false;
                shotTimes = 0;
                shotPosId = m;
                // Each round raises the force by one: with a start force of 5, round 3 launches at
                // 7.
                shotForce = startShotForce + k;
                StartRoutine(CentreForceSweep());
                yield return new WaitUntil(() => StageDoneFlags[0] || SweepFailed);
                if (SweepFailed)
                {
                    Debug.LogError("Plinko tool: the automatic run ends: a sweep failed.", this);
                    AutoRunEnded = true;
                    yield break;
                }
                LogResultTables(m switch { 1 => "after launch point 1: ", 2 => "after launch point 2: ", _ => "after launch point 3: " });
            }
            k++;
        }
        while (!ResultTablesFull());
        Debug.Log("Plinko tool: every result table is full; checking them.", this);
        RemoveBorderBodies();
        shotLimitCount = 1;
        CheckList = new TestListDataClass();
        MismatchList = new TestListDataClass();
        // RecordResult files a record under its launch point and again under its result, so taking
        // only the result tables checks it once. Key 100, result 0, is left out.
        foreach (var (key, table) in Tables())
            if (key >= 101)
                CheckList.List.AddRange(table);
        StartRoutine(CheckEveryRecord());
        yield return new WaitUntil(() => isStopped);
        Debug.Log("Plinko tool: mismatches " + ShotTableFiles.ToJson(MismatchList), this);
        // Must come before WriteMismatchList, which empties the list this step reads.
        WriteCheckedResultTables();
        WriteMismatchList();
        MergeResultTables();
        yield return new WaitForSeconds(3f);
        Debug.Log("Plinko tool: the automatic run is done.", this);
        AutoRunEnded = true;
    }

    private bool ResultTablesFull()
    {
        // Tested only after a whole round, so a table may hold more than the required records. A
        // result that never occurred has no table and keeps the run going.
        for (int r = 1; r <= 17; r++)
            if (!ResultTables.TryGetValue(100 + r, out var table) || table.Count < AutoRunRecordsPerResult)
                return false;
        return true;
    }

    public void RemoveBorderBodies()
    {
        if (!boarderGO)
            return;
        foreach (var bridge in boarderGO!.GetComponentsInChildren<KeshPhysicsBaseEntity>())
        {
            bridge.RemoveFromWorld();
            Debug.Log("Plinko tool: left the physics space: " + bridge.GameObject.Name, this);
        }
    }
}
