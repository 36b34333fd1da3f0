/*
 * Brute-forces the launches of two peg boards and returns those with a repeatable landing as
 * indented JSON. Record and RecordPinko work alike and share only the frame step and the phase
 * count: they list the candidates, shoot them in batches on a new scene for each phase and batch,
 * collect the outcomes under the candidate's index, then filter and number the survivors. They
 * differ in how a landing is noticed: Record polls the balls, while RecordPinko listens to a
 * static event.
 */
using System.Text.Json;
using Client.Games.Physics;

namespace Client.Tests.Games.Physics;

/// <summary>
/// Records the fixture board's shot table until the shot-table tool does: every launch (point, force 1 … 5,
/// direction, strength 0 … 4) is shot with <see cref="PlinkoBallManager.ShotForTool"/> at four phases of the frame
/// against the fixed step, and filed when it lands in a hole with the same contacts and hole at every phase.
/// </summary>
internal static class PlinkoTableRecorder
{
    public const string Argument = "--record-plinko-table";

    /// <summary>
    /// Four frames of 0.005 s add up to a fixed step of 0.02 s, so starting 0, 1, 2 or 3 frames in
    /// covers each offset a launch can have within one step. Change this and Phases together.
    /// </summary>
    private const float FrameStep = 0.005f;
    private const int Phases = 4;

    public static string Record()
    {
        // 4 points, 5 forces, 4 directions and 5 strengths give 400 candidates. A candidate's
        // position in this list is its key in outcomes, so the list must keep its order until the
        // table is built.
        var candidates = new List<ShotTestDataS>();
        for (int point = 0; point < 4; point++)
            for (int force = 1; force <= 5; force++)
                for (int dir = 0; dir <= 3; dir++)
                    for (int strength = 0; strength <= 4; strength++)
                        candidates.Add(new ShotTestDataS { shotMachineId = point, shotForce = force, efForceDir = dir, efForceStrength = strength });
        var outcomes = new List<(int Contacts, int Result)>[candidates.Count];
        for (int i = 0; i < outcomes.Length; i++)
            outcomes[i] = [];
        for (int phase = 0; phase < Phases; phase++)
        {
            // A batch holds at most CacheBallCount launches, and the scene is disposed at the end
            // of each batch, so no ball or board state carries over into the next.
            for (int first = 0; first < candidates.Count; first += PlinkoBallManager.CacheBallCount)
            {
                using var scene = new PlinkoScene(FrameStep);
                scene.Frame(phase);
                var items = new List<(int Index, QorPlinkoBallItem Item)>();
                for (int i = first; i < Math.Min(candidates.Count, first + PlinkoBallManager.CacheBallCount); i++)
                {
                    var c = candidates[i];
                    var item = scene.Board.ShotForTool(scene.Board.shotPosList[c.shotMachineId], c.shotForce, c.efForceDir, c.efForceStrength);
                    // A refused launch adds no outcome, which leaves its list shorter than Phases
                    // and drops the candidate below. The index is kept beside the item because
                    // skipped launches shift the positions in items.
                    if (item is not null)
                        items.Add((i, item));
                }
                // Stops early once each ball is recycled; the cap of 6000 frames is 30 s at 0.005
                // s each.
                for (int frame = 0; frame < 6000 && items.Any(x => !x.Item.Recycled); frame++)
                    scene.Frame();
                // A ball still in flight at the cap is filed as (-1, -1), which can't pass the
                // filter for a hole of 1 or higher.
                foreach (var (index, item) in items)
                    outcomes[index].Add(item.Recycled ? (item.dataS.contactTimes, item.dataS.resultType) : (-1, -1));
            }
        }
        var table = new List<ShotTestDataS>();
        for (int i = 0; i < candidates.Count; i++)
        {
            var o = outcomes[i];
            // Outcomes of (7, 3) in all four phases are kept; a single (8, 3) among them rejects
            // the launch, as the contact count must match too.
            if (o.Count != Phases || o[0].Result < 1 || o.Any(x => x != o[0]))
                continue;
            var record = candidates[i];
            record.contactTimes = o[0].Contacts;
            record.resultType = o[0].Result;
            // Ids count the kept records from 1 without gaps: if candidates 0 and 2 pass and 1
            // fails, they get ids 1 and 2.
            record.dataId = table.Count + 1;
            table.Add(record);
        }
        // System.Text.Json leaves out public fields unless IncludeFields is set.
        return JsonSerializer.Serialize(new { List = table }, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });
    }

    public const string PinkoArgument = "--record-pinko-table";

    /// <summary>The pinko board's table, recorded the same way over its five launch points.</summary>
    public static string RecordPinko()
    {
        // Five launch points make 500 candidates here, against 400 for the other board.
        var candidates = new List<Client.Games.Physics.Pinko.ShotTestDataS>();
        for (int point = 0; point < 5; point++)
            for (int force = 1; force <= 5; force++)
                for (int dir = 0; dir <= 3; dir++)
                    for (int strength = 0; strength <= 4; strength++)
                        candidates.Add(new() { shotMachineId = point, shotForce = force, efForceDir = (PinkoForceDirection)dir, efForceStrength = strength });
        var outcomes = new List<(int Contacts, int Result)>[candidates.Count];
        for (int i = 0; i < outcomes.Length; i++)
            outcomes[i] = [];
        for (int phase = 0; phase < Phases; phase++)
        {
            for (int first = 0; first < candidates.Count; first += PinkoBallManager.CacheBallCount)
            {
                // Keyed by ball name, so the count of landed balls matches items only while the
                // names within a batch differ.
                var landed = new Dictionary<string, int>();
                Client.Common.MarlowDelegates.ObjectDelegate record = (_, payload) => landed[((PinkoBallResult)payload!).BallName] = ((PinkoBallResult)payload!).LandingResult;
                using var scene = new PinkoScene(FrameStep);
                // The event is static and outlives the scene, so the handler is attached before
                // the first launch and removed after the batch; otherwise it would go on filling
                // an old batch's dictionary.
                PinkoBallManager.onBallDownOver += record;
                scene.Host.RunFrames(phase);
                var items = new List<(int Index, QorPinkoBallItem Item)>();
                for (int i = first; i < Math.Min(candidates.Count, first + PinkoBallManager.CacheBallCount); i++)
                {
                    var c = candidates[i];
                    if (scene.Board.ShotForTool(scene.Board.shotPosList[c.shotMachineId], c.shotForce, (int)c.efForceDir, c.efForceStrength) is { } item)
                        items.Add((i, item));
                }
                for (int frame = 0; frame < 6000 && landed.Count < items.Count; frame++)
                    scene.Host.RunFrame();
                PinkoBallManager.onBallDownOver -= record;
                // The event only tells whether the ball landed; the contacts and the hole are read
                // from the item's own data.
                foreach (var (index, item) in items)
                    outcomes[index].Add(landed.ContainsKey(item.GameObject.Name) ? (item.dataS.contactTimes, item.dataS.resultType) : (-1, -1));
            }
        }
        var table = new List<Client.Games.Physics.Pinko.ShotTestDataS>();
        for (int i = 0; i < candidates.Count; i++)
        {
            var o = outcomes[i];
            if (o.Count != Phases || o[0].Result < 1 || o.Any(x => x != o[0]))
                continue;
            var record = candidates[i];
            record.contactTimes = o[0].Contacts;
            record.resultType = o[0].Result;
            record.dataId = table.Count + 1;
            table.Add(record);
        }
        return JsonSerializer.Serialize(new { List = table }, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });
    }
}
