/*
 * Launches test balls on the pinko board and gathers what they report, either to build shot tables
 * or to test one. In a sweep, PinkoSweepSequence sets the launch point and force, CentreForceSweep
 * varies the kick, and LaunchTestBall reads these fields. In a check, CheckEveryRecord launches
 * balls that carry a record's signature and waits for recordFinished. The balls answer on their
 * own time through PinkoShotBookkeeping.Current, which Initialize sets, so the tool must be
 * initialised before the launches. The callbacks tell the two uses apart by isInDataCheck.
 */
using System.Collections;
using System.Globalization;
using Client.Games.Physics.Pinko;
using Engine;

namespace Client.Games.Physics.Pinko
{
    /// <summary>A pinko shot table as its JSON file holds it.</summary>
    [Serializable]
    public sealed class TestListDataClass
    {
        /// <summary>
        /// The field's name is the key in the JSON, so renaming it would leave tables already
        /// written unreadable.
        /// </summary>
        public List<ShotTestDataS> List = [];
    }
}

namespace Client.Games.Physics
{
    /// <summary>The stored texts of the pinko shot tools.</summary>
    public static class PinkoToolTexts
    {
        public const string PlinkoBoardObject = "PlinkoBoard";
        public const string LaunchListMember = "launches";
        public const string LaunchPointMember = "point";
        public const string ForceMember = "force";
        public const string DirectionMember = "dir";
        public const string StrengthMember = "strength";
        /// <summary>
        /// Filled with the mode, the file index and the launch point, as in
        /// PinkoShots_normal_0_3.json.
        /// </summary>
        public const string LaunchPointTablePattern = "PinkoShots_{0}_{1}_{2}.json";
        public const string ResultTablePattern = "PinkoResult_{0}_{1}_{2}.json";
        public const string NormalMode = "normal";
        public const string SpecialMode = "special";
        public const string MismatchFile = "PinkoMismatch.json";
        public const string RecordKeyPattern = "{0}#{1}#{2}";
        public const string DefaultCheckFile = "pinko-check.json";
        public const string RecordTextPattern = "point {0} force {1} kick {2} {3} contacts {4} result {5} flight {6}";
    }

    /// <summary>
    /// The pinko shot-table tool: the plinko tool's pinko twin. It sweeps centre-kick strengths over the five
    /// launch points, files every landing into tables by launch point and by result (check replays too), writes
    /// the tables once a sweep's strengths pass 1000, and checks one table by replaying its records.
    /// </summary>
    public sealed class PinkoBallTestManager : ShotTool<PinkoBallTestManager, Pinko.ShotTestDataS, QorPinkoBallItem>, IPinkoShotBookkeeper
    {
        /// <summary>
        /// Strengths grow by 12 a round, so round 83 ends at 996 and goes on, and round 84 ends the
        /// sweep at 1008.
        /// </summary>
        private const int SweepStrengthLimit = 1001;

        public int shotForce = 100;
        public PinkoForceDirection efDir = PinkoForceDirection.Empty;
        public int efForce = 10;
        public bool clearSlider;
        public int startShotForce = 25;
        public bool secondPass = true;
        public int fileIndex;
        public bool recordFinished;
        public int finishedCount;
        public string errorFileOutPath = "";
        public string jsonFilePath = PinkoToolTexts.DefaultCheckFile;
        private int shotLimit = 30;

        public Pinko.TestListDataClass? CheckList;
        public Pinko.TestListDataClass MismatchList = new();

        /// <summary>Set when the last check wrote its mismatch file.</summary>
        public bool CheckDone;

        /// <summary>Replays per record of a check; kept at 1 or more, as a check of fewer would wait for ever.</summary>
        public int shotLimitCount
        {
            get => shotLimit;
            set => shotLimit = Math.Max(1, value);
        }

        bool IPinkoShotBookkeeper.IsInDataCheck => isInDataCheck;

        private static PinkoBallManager? Board => PinkoBallManager.Exists ? PinkoBallManager.Instance : null;

        /// <summary>
        /// Balls look the tool up here when they land or time out; without it their outcomes reach
        /// no table.
        /// </summary>
        protected override void Initialize() => PinkoShotBookkeeping.Current = this;

        protected override void ReleaseInstance()
        {
            // Clears the registration only while it is still this tool's, so a tool released late
            // does not unregister its successor.
            if (ReferenceEquals(PinkoShotBookkeeping.Current, this))
                PinkoShotBookkeeping.Current = null;
            base.ReleaseInstance();
        }

        /// <summary>
        /// False also when there is no board, so a caller that got true may use Board without a
        /// null test.
        /// </summary>
        private bool ValidPoint(int index)
        {
            if (Board is { } board && index >= 0 && index < board.shotPosList.Count)
                return true;
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Pinko tool: the launch point {index} is not one of the board's."), this);
            return false;
        }

        /// <summary>
        /// Launches one ball from the current fields; null when the point is not valid or no ball
        /// is free. The sweep ignores the null and goes on to its next launch.
        /// </summary>
        public QorPinkoBallItem? LaunchTestBall()
        {
            if (!ValidPoint(shotPosId))
                return null;
            var board = Board!;
            PinkoBallGMWindow.ClearRecharge(board, clearSlider);
            var ball = board.ShotForTool(board.shotPosList[shotPosId], shotForce, (int)efDir, efForce);
            if (ball is null)
            {
                Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Pinko tool: no free ball for the launch at strength {efForce}; skipped."), this);
                return null;
            }
            // Written after the launch, because ResetData clears dataS, and field by field,
            // because durationTime already holds the launch time that the landing subtracts from.
            ball.dataS.shotMachineId = shotPosId;
            ball.dataS.shotForce = shotForce;
            ball.dataS.efForceDir = efDir;
            ball.dataS.efForceStrength = efForce;
            return ball;
        }

        // ---- sweeps

        public void StartSequence()
        {
            ClearStageFlags();
            secondPass = true;
            StartRoutine(PinkoSweepSequence());
        }

        /// <summary>
        /// With secondPass false the sequence ends after the five launch points and does not play
        /// the special state.
        /// </summary>
        public void StartSinglePass()
        {
            secondPass = false;
            ClearStageFlags();
            StartRoutine(PinkoSweepSequence());
        }

        public IEnumerator PinkoSweepSequence()
        {
            while (true)
            {
                for (int m = 0; m < 5; m++)
                {
                    shotTimes = 0;
                    shotPosId = m;
                    shotForce = startShotForce;
                    // The sweeps share shotTimes, shotPosId and the kick fields, so the next one
                    // may start only when this one has raised its stage flag.
                    StartRoutine(CentreForceSweep());
                    int stage = m;
                    yield return new WaitUntil(() => StageDoneFlags[stage]);
                }
                if (!secondPass)
                    yield break;
                // secondPass stays true during this wait, so balls of the first pass that land in
                // it are still filed under the normal mode.
                yield return new WaitForSeconds(10f);
                PlaySpecialState();
                yield return new WaitForSeconds(2f);
                secondPass = false;
                // Flags left from the first pass would let each wait of the second pass end at
                // once and its sweeps overlap.
                ClearStageFlags();
            }
        }

        public IEnumerator CentreForceSweep()
        {
            while (true)
            {
                for (int pair = 0; pair < 3; pair++)
                {
                    // shotTimes is the kick strength, not a number of launches: a round from 0
                    // shoots 4, 8 and 12, each to the left and then to the right.
                    shotTimes += 4;
                    efDir = PinkoForceDirection.Left;
                    efForce = shotTimes;
                    LaunchTestBall();
                    yield return new WaitForSeconds(0.2f);
                    efDir = PinkoForceDirection.Right;
                    LaunchTestBall();
                    yield return new WaitForSeconds(0.2f);
                }
                yield return new WaitForSeconds(1.5f);
                // Tested only between rounds, so a round in progress finishes all its three
                // strengths.
                if (shotTimes < SweepStrengthLimit)
                    continue;
                Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Pinko tool: the sweep of launch point {shotPosId} is done."), this);
                InvokeStageAction();
                yield break;
            }
        }

        public void PlayEnterGame() => Board?.PlayPinkoBallEffect((int)BoardEffectState.EnterGame);

        public void PlaySpecialState() => Board?.PlayPinkoBallEffect((int)BoardEffectState.EnterSpecialState);

        // ---- the ball's reports

        public void RecordMismatch(Pinko.ShotTestDataS record)
        {
            Tally(record.dataId, matched: false);
            string key = MakeRecordKey(record);
            // The key holds the outcome the ball really had, so replays of one launch point that
            // fail in the same way are listed once, though each is tallied.
            if (!MismatchKeys.ContainsKey(key))
            {
                MismatchKeys[key] = record;
                MismatchList.List.Add(record);
            }
            // One wrong replay settles the record: the check stops launching for it.
            recordFinished = true;
        }

        public void ReleaseReplayBall(QorPinkoBallItem ball)
        {
            // A replay with the right outcome yields the key its group was stored under. One that
            // timed out has result Empty, and a key without a group is ignored.
            if (ReplayGroups.TryGetValue(MakeRecordKey(ball.dataS), out var group))
                group.Remove(ball);
        }

        public void NoteReplayFinished()
        {
            // Land calls ReleaseReplayBall first, so the landed ball has already left its group
            // when the groups are examined below.
            finishedCount++;
            if (finishedCount >= shotLimitCount)
                recordFinished = true;
            // An empty group means that the replays launched so far have landed, so the record can
            // end before shotLimitCount; a first ball that lands before the second is launched is
            // enough.
            foreach (var group in ReplayGroups.Values)
            {
                if (group.Count != 0)
                    continue;
                recordFinished = true;
                break;
            }
        }

        public void RecordResult(Pinko.ShotTestDataS record)
        {
            if (isInDataCheck)
                Tally(record.dataId, matched: true);
            AddToTable(record.shotMachineId, record);
            // Each landing goes into two tables. Result tables start at key 100, so launch point 3
            // with result 5 is filed under 3 and 105; launch points must stay below 100.
            AddToTable(100 + record.resultType, record);
            // Landings before strength 1004 are only collected; from then until the next launch
            // point resets shotTimes, a landing writes the tables out.
            if (shotTimes < SweepStrengthLimit)
                return;
            FlushTables();
            Debug.LogError("Pinko tool: the tables were written after the sweep passed its last strength.", this);
        }

        /// <summary>
        /// Point 2 with 7 contacts and result 3 gives 2#7#Result3. Force and kick are left out, so
        /// shots that differ only in these share a key.
        /// </summary>
        public static string MakeRecordKey(in Pinko.ShotTestDataS record) =>
            string.Format(CultureInfo.InvariantCulture, PinkoToolTexts.RecordKeyPattern, record.shotMachineId, record.contactTimes,
                ((PinkoResultType)record.resultType).ToString());

        public static string RecordText(in Pinko.ShotTestDataS r) =>
            string.Format(CultureInfo.InvariantCulture, PinkoToolTexts.RecordTextPattern, r.shotMachineId, r.shotForce,
                r.efForceDir.ToString(), r.efForceStrength, r.contactTimes, ((PinkoResultType)r.resultType).ToString(),
                ShotTableFiles.Number(r.durationTime));

        /// <summary>
        /// Must stay the same as the text QorPinkoBallItem.Land builds, which is compared character
        /// by character; the result is a number here, not a name as in the record key.
        /// </summary>
        public static string Signature(in Pinko.ShotTestDataS r) =>
            string.Create(CultureInfo.InvariantCulture, $"{r.contactTimes}{PlinkoTexts.SignatureSeparator}{r.resultType}");

        /// <summary>
        /// Wrapped in the class that LoadCheckList reads, so a written table can serve as the input
        /// of a check.
        /// </summary>
        public static string TableJson(List<Pinko.ShotTestDataS> list) => JsonUtility.ToJson(new Pinko.TestListDataClass { List = list });

        /// <summary>Writes every table as a JSON file of the persistent data folder, empties them and moves to the next file index.</summary>
        public void FlushTables()
        {
            // secondPass is true only in the first pass of StartSequence; the second pass and
            // StartSinglePass write under the special mode.
            string mode = secondPass ? PinkoToolTexts.NormalMode : PinkoToolTexts.SpecialMode;
            foreach (var (key, table) in Tables())
            {
                string name = key < 100
                    ? string.Format(CultureInfo.InvariantCulture, PinkoToolTexts.LaunchPointTablePattern, mode, fileIndex, key)
                    : string.Format(CultureInfo.InvariantCulture, PinkoToolTexts.ResultTablePattern, mode, fileIndex, key - 100);
                string path = Path.Combine(Application.PersistentDataPath, name);
                ShotTableFiles.Write(path, TableJson(table), ShotTableFiles.PlainUtf8);
                Debug.Log("Pinko tool: wrote " + path, this);
            }
            ClearTables();
            // The next flush gets new file names and does not overwrite these.
            fileIndex++;
        }

        // ---- the check

        public void LoadCheckList()
        {
            // Cleared first, so a missing or malformed file leaves null and StartCheck starts
            // nothing, rather than replaying the previous list.
            CheckList = null;
            string path = Path.IsPathRooted(jsonFilePath) ? jsonFilePath : Path.Combine(Application.PersistentDataPath, jsonFilePath);
            if (!File.Exists(path))
                return;
            try
            {
                CheckList = JsonUtility.FromJson<Pinko.TestListDataClass>(File.ReadAllText(path));
                // JSON without a list counts as an empty table.
                CheckList.List ??= [];
            }
            catch (ArgumentException e)
            {
                Debug.LogError($"Pinko tool: {path} is not a shot table: {e.Message}", this);
                return;
            }
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"{CheckList.List.Count} records to check."), this);
        }

        public void StartCheck()
        {
            LoadCheckList();
            if (CheckList is not null)
                StartRoutine(CheckEveryRecord());
        }

        public IEnumerator CheckEveryRecord()
        {
            CheckDone = false;
            isInDataCheck = true;
            recordFinished = false;
            var list = CheckList?.List ?? [];
            for (int i = 0; i < list.Count; i++)
            {
                var record = list[i];
                // Counted from 1, which keeps a replay apart from the dataId of 0 that ResetData
                // leaves in a ball.
                int tag = i + 1;
                string key = MakeRecordKey(record);
                int count = 0;
                yield return new WaitForSeconds(0.2f);
                // Leaves the loop over the records, not just this one; the mismatches found so far
                // are still written below.
                if (!ValidPoint(record.shotMachineId))
                    break;
                while (true)
                {
                    // The signature is the expected outcome: the ball compares it with its own
                    // when it lands and reports a match or a mismatch.
                    var ball = Board!.ShotFromList(record.shotMachineId, record.shotForce, (int)record.efForceDir, record.efForceStrength, Signature(record));
                    if (ball is null)
                    {
                        // Nothing flies for this launch: it is the replay that did not give the record's outcome.
                        Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Pinko tool: no free ball for a replay of record {tag}; skipped."), this);
                        // The record is a struct, so tagging this copy leaves the loaded list
                        // unchanged. RecordMismatch also sets recordFinished, so the wait below
                        // does not hang on a ball that never flew.
                        var missed = record;
                        missed.dataId = tag;
                        RecordStatistics(false);
                        RecordMismatch(missed);
                    }
                    else
                    {
                        ball.dataS.dataId = tag;
                        AddReplay(key, ball);
                    }
                    // Tested after a launch, so a record that finishes during the 0.2 second pause
                    // still gets one more ball.
                    if (!recordFinished)
                    {
                        count++;
                        if (count < shotLimitCount)
                        {
                            yield return new WaitForSeconds(0.2f);
                            continue;
                        }
                    }
                    break;
                }
                // Ends even when a ball never lands, since the ball's 20 second recycle timer
                // reports it as a mismatch.
                yield return new WaitUntil(() => recordFinished);
                ReleaseOldestGroup();
                // A count of 30 left over would, with a limit of 30, end the next record at its
                // first match.
                finishedCount = 0;
                recordFinished = false;
                yield return new WaitForSeconds(3f);
            }
            isInDataCheck = false;
            string path = Path.Combine(string.IsNullOrEmpty(errorFileOutPath) ? Application.PersistentDataPath : errorFileOutPath, PinkoToolTexts.MismatchFile);
            ShotTableFiles.Write(path, JsonUtility.ToJson(MismatchList), ShotTableFiles.PlainUtf8);
            Debug.Log("Pinko tool: the mismatches were written to " + path, this);
            // Set last, so whoever polls it finds the mismatch file already written.
            CheckDone = true;
        }
    }
}
