/*
 * Tests the plinko and pinko games, which draw shots from a recorded table and attach a signature
 * and a reward. The constructor writes a plinko table of two records, and Dispose removes the
 * folder. Register returns the table object, whose switches NoTable and WrongSignatureOnce change
 * later replies of the same service. Most tests accept either record, because the draw is random.
 */
using System.Text;
using System.Text.Json.Nodes;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace LocalServer.Tests.Rounds;

public sealed class PlinkoRoundsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "plinko-rounds-" + Guid.NewGuid().ToString("N"));

    public PlinkoRoundsTests()
    {
        // Only the directory is made for pinko; its table is missing until a test puts one there.
        foreach (var table in new[] { PlinkoRounds.TablePath, PinkoRounds.TablePath })
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, table))!);
        // A table of the shot-table tool's format: two records, the second landing in Result9 after one recharge contact.
        File.WriteAllText(Path.Combine(root, PlinkoRounds.TablePath), """
            {"List":[
              {"ballID":0,"durationTime":2.5,"shotMachineId":1,"shotForce":3,"efForceDir":2,"efForceStrength":4,"contactTimes":0,"resultType":14,"dataId":1},
              {"ballID":0,"durationTime":3.1,"shotMachineId":3,"shotForce":5,"efForceDir":0,"efForceStrength":0,"contactTimes":1,"resultType":9,"dataId":2}
            ]}
            """);
    }

    public void Dispose() => Directory.Delete(root, true);

    private static JsonObject Ask(RoundService service, string body) =>
        JsonNode.Parse(service.Answer(new GameFrame(service.RequestId, 1, false, 0, Encoding.UTF8.GetBytes(body))).Body)!.AsObject();

    [Fact]
    public void ShotsAreDrawnFromTheTableWithTheirSignaturesAndRewards()
    {
        var service = new RoundService(3001, 3002, seed: 5);
        var table = PlinkoRounds.Register(service, root);
        Assert.Equal(2, table.Records.Count);
        var answer = Ask(service, """{"game":"plinko","count":20}""");
        Assert.Equal("plinko", answer["game"]!.GetValue<string>());
        var shots = answer["shots"]!.AsArray();
        Assert.Equal(20, shots.Count);
        var seen = new HashSet<string>();
        foreach (var shot in shots)
        {
            string line = $"{shot!["point"]} {shot["force"]} {shot["dir"]} {shot["strength"]} {shot["signature"]} {shot["reward"]}";
            // The signature joins contactTimes and resultType, so the first record gives 0_14 and
            // the second 1_9. Their rewards, 35 and 10, are not in the table file but follow from
            // the result type.
            Assert.Contains(line, new[] { "1 3 2 4 0_14 35", "3 5 0 0 1_9 10" });
            seen.Add(line);
        }
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// The limits are inclusive: 0 and 101 lie just outside 1 to 100, and the last case is text.
    /// </summary>
    [Theory]
    [InlineData("""{"game":"plinko","count":0}""")]
    [InlineData("""{"game":"plinko","count":101}""")]
    [InlineData("""{"game":"plinko","count":"ten"}""")]
    public void ACountThatIsNotOneToAHundredGetsAnError(string request)
    {
        var service = new RoundService(3001, 3002);
        PlinkoRounds.Register(service, root);
        Assert.Contains("count", Ask(service, request)["error"]!.GetValue<string>());
        // After the refused request the same service still answers, and a missing count means one
        // shot.
        Assert.Single(Ask(service, """{"game":"plinko"}""")["shots"]!.AsArray());
    }

    [Fact]
    public void TheFaultSwitchesGiveAnErrorReplyOrOneWrongSignature()
    {
        var service = new RoundService(3001, 3002);
        var table = PlinkoRounds.Register(service, root);
        // This switch stays on until it is cleared, unlike the one-time signature switch below.
        table.NoTable = true;
        Assert.Contains("no table", Ask(service, """{"game":"plinko","count":3}""")["error"]!.GetValue<string>());
        table.NoTable = false;

        table.WrongSignatureOnce = true;
        var shots = Ask(service, """{"game":"plinko","count":10}""")["shots"]!.AsArray();
        // Exactly one of the ten shots may carry a signature that belongs to neither record.
        Assert.Equal(1, shots.Count(s => s!["signature"]!.GetValue<string>() is not ("0_14" or "1_9")));
        // The switch resets itself once used, so the next ten shots must all be right without the
        // test touching it.
        Assert.False(table.WrongSignatureOnce);
        shots = Ask(service, """{"game":"plinko","count":10}""")["shots"]!.AsArray();
        Assert.All(shots, s => Assert.Contains(s!["signature"]!.GetValue<string>(), new[] { "0_14", "1_9" }));

        // A content folder without a table answers with an error as well.
        var empty = new RoundService(3001, 3002);
        PlinkoRounds.Register(empty, Path.Combine(root, "missing"));
        Assert.NotNull(Ask(empty, """{"game":"plinko","count":1}""")["error"]);
    }

    [Fact]
    public void PinkoAnswersFromItsOwnTableWithItsOwnRewards()
    {
        // The table is moved, in effect, from plinko to pinko. A pinko answer together with a
        // plinko error then proves that each game reads its own file.
        File.Copy(Path.Combine(root, PlinkoRounds.TablePath), Path.Combine(root, PinkoRounds.TablePath));
        File.Delete(Path.Combine(root, PlinkoRounds.TablePath));
        var service = new RoundService(3001, 3002);
        PinkoRounds.Register(service, root);
        PlinkoRounds.Register(service, root);
        var shot = Ask(service, """{"game":"pinko","count":1}""")["shots"]![0]!;
        // Either record may be drawn, so the expected reward is picked by the signature that came
        // back.
        Assert.Equal(shot["signature"]!.GetValue<string>() == "0_14" ? PinkoRounds.Reward(14) : PinkoRounds.Reward(9), shot["reward"]!.GetValue<int>());
        Assert.Equal("pinko", Ask(service, """{"game":"pinko"}""")["game"]!.GetValue<string>());
        Assert.NotNull(Ask(service, """{"game":"plinko"}""")["error"]);
    }
}
