/*
 * Tests two games that answer from recorded shots: lucky, whose table is JSON grouped by result,
 * and dropball, whose table is nested braces with bracketed keys. The constructor creates only the
 * directories; each test writes the table it needs or leaves it out. Register parses a table and
 * returns it, and the replies read through Ask are compared with the parsed entries.
 */
using System.Text;
using System.Text.Json.Nodes;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace LocalServer.Tests.Rounds;

public sealed class LuckyDropBallRoundsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lucky-rounds-" + Guid.NewGuid().ToString("N"));

    public LuckyDropBallRoundsTests()
    {
        foreach (var table in new[] { LuckyRounds.TablePath, DropBallRounds.TablePath })
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, table))!);
    }

    public void Dispose() => Directory.Delete(root, true);

    private static JsonObject Ask(RoundService service, string body) =>
        JsonNode.Parse(service.Answer(new GameFrame(service.RequestId, 1, false, 0, Encoding.UTF8.GetBytes(body))).Body)!.AsObject();

    [Fact]
    public void LuckyShotsComeFromTheGroupedResultsAndBrokenEntriesAreLeftOut()
    {
        File.WriteAllText(Path.Combine(root, LuckyRounds.TablePath), """
            {"Results":[
              {"result":2,"shots":[[0.1,-1,0,1.5,0,0],[1,2,3],["a",0,0,0,0,0]]},
              {"result":0,"shots":[[0,-1,0,0,0,0]]},
              {"result":4,"shots":[[-0.2,-0.5,0,-3,0,0]]}
            ]}
            """);
        var service = new RoundService(3001, 3002, seed: 3);
        var table = LuckyRounds.Register(service, root);
        // From group 2 only the first shot is kept, since the second has three numbers instead of
        // six and the third holds a letter. Group 0 is dropped although its shot is well formed,
        // and group 4 stays.
        Assert.Equal([2, 4], table.Shots.Select(s => s.Result));
        var shots = Ask(service, """{"game":"lucky","count":12}""")["shots"]!.AsArray();
        Assert.Equal(12, shots.Count);
        foreach (var shot in shots)
        {
            int result = shot!["result"]!.GetValue<int>();
            // Each kept result has exactly one shot, so the result in the reply identifies its
            // source. A second valid shot under the same result would make Single throw.
            var expected = table.Shots.Single(s => s.Result == result);
            Assert.Equal(expected.Force, shot["force"]!.AsArray().Select(v => v!.GetValue<float>()));
            Assert.Equal(expected.Kick, shot["kick"]!.AsArray().Select(v => v!.GetValue<float>()));
        }
        Assert.NotNull(Ask(service, """{"game":"lucky","count":0}""")["error"]);
        Assert.NotNull(Ask(service, """{"game":"lucky","count":"x"}""")["error"]);
    }

    [Fact]
    public void ADropBallLaunchComesFromTheShotTableWithItsKey()
    {
        File.WriteAllText(Path.Combine(root, DropBallRounds.TablePath),
            """{[153]={{{"0.5","-1","2"},{"0","0","0"},{"1.25","3","-1"}}},[462]={{{"1","2","3"},{"4","5","6"},{"7","8","9.5"}},{{"x","0","0"},{"0","0","0"},{"0","0","0"}}}}""");
        var service = new RoundService(3001, 3002, seed: 9);
        var table = DropBallRounds.Register(service, root);
        // The second launch of key 462 has an "x" for a number and is left out, so each key
        // appears once.
        Assert.Equal([153, 462], table.Launches.Select(l => l.Key));
        var seen = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            var answer = Ask(service, """{"game":"dropball"}""");
            int key = answer["key"]!.GetValue<int>();
            seen.Add(key);
            var launch = answer["launch"]!.AsArray().Select(v => v!.AsArray().Select(c => c!.GetValue<float>()).ToArray()).ToArray();
            // A launch is three rows of three numbers, and the comparison goes down into the
            // nested arrays.
            Assert.Equal(table.Launches.Single(l => l.Key == key).Launch, launch);
        }
        // Twenty draws must bring up both keys, which shows that the launch is chosen anew for
        // each request.
        Assert.Equal([153, 462], seen.Order());
    }

    [Fact]
    public void WithoutTablesBothGamesAnswerWithAnError()
    {
        var service = new RoundService(3001, 3002);
        // Neither table file was written. Registration still succeeds, and the error comes with
        // the answer.
        LuckyRounds.Register(service, root);
        DropBallRounds.Register(service, root);
        Assert.NotNull(Ask(service, """{"game":"lucky"}""")["error"]);
        Assert.NotNull(Ask(service, """{"game":"dropball"}""")["error"]);
    }
}
