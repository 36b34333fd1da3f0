/*
 * Tests the cockfight game of a RoundService with a table of two fights. The constructor writes
 * that table into a folder of its own, and Dispose deletes it; xUnit makes a new instance per test
 * case, so cases share no files. Each test registers the game on a fresh service and reads the
 * replies through Ask.
 */
using System.Text;
using System.Text.Json.Nodes;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace LocalServer.Tests.Rounds;

public sealed class CockfightRoundsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "cockfight-rounds-" + Guid.NewGuid().ToString("N"));

    public CockfightRoundsTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, CockfightRounds.TablePath))!);
        File.WriteAllText(Path.Combine(root, CockfightRounds.TablePath), """
            { "fights": [
              { "ids": [1, 2], "hp": [100, 90], "fight": { "result": 1, "endTime": 30, "hits": [ { "attackId": 1, "attackPlace": 2, "damage": 90 } ] } },
              { "ids": [2, 1], "hp": [50, 60], "fight": { "result": 3, "endTime": 25, "hits": [] } } ] }
            """);
    }

    public void Dispose() => Directory.Delete(root, true);

    private static JsonObject Ask(RoundService service, string body) =>
        JsonNode.Parse(service.Answer(new GameFrame(service.RequestId, 1, false, 0, Encoding.UTF8.GetBytes(body))).Body)!.AsObject();

    [Fact]
    public void AFightOfTheTableComesWithItsFightersHitPointsAndASeed()
    {
        var service = new RoundService(3001, 3002, seed: 4);
        Assert.Equal(2, CockfightRounds.Register(service, root)!.Count);
        // The fight number is a zero-based index: 1 picks the second entry, with ids 2 and 1,
        // result 3 and no hits.
        var named = Ask(service, """{"game":"cockfight","fight":1}""");
        Assert.Equal("cockfight", named["game"]!.GetValue<string>());
        Assert.Equal([2, 1], named["ids"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal([50, 60], named["hp"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal(3, named["fight"]!["result"]!.GetValue<int>());
        Assert.Empty(named["fight"]!["hits"]!.AsArray());
        // Both ends are inclusive, so a seed of 0 or of int.MaxValue would fail.
        Assert.InRange(named["seed"]!.GetValue<int>(), 1, int.MaxValue - 1);

        // Without a fight number the service draws one. The first id tells the two fights apart,
        // so forty draws have to produce both 1 and 2.
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            var answer = Ask(service, """{"game":"cockfight"}""");
            seen.Add(answer["ids"]![0]!.GetValue<int>());
            var hit = answer["fight"]!["hits"]!.AsArray().FirstOrDefault();
            // Only the first fight has a hit, so the damage can be checked just when that fight
            // was drawn.
            if (hit is not null) Assert.Equal(90, hit["damage"]!.GetValue<int>());
        }
        Assert.Equal([1, 2], seen.Order());
    }

    /// <summary>
    /// With two fights the valid indexes are 0 and 1: the cases are one past the end, one below the
    /// start, and a value that is not a number.
    /// </summary>
    [Theory]
    [InlineData("""{"game":"cockfight","fight":2}""")]
    [InlineData("""{"game":"cockfight","fight":-1}""")]
    [InlineData("""{"game":"cockfight","fight":"first"}""")]
    public void AFightOutsideTheTableIsAnError(string request)
    {
        var service = new RoundService(3001, 3002);
        CockfightRounds.Register(service, root);
        var answer = Ask(service, request);
        Assert.NotNull(answer["error"]);
        Assert.Null(answer["fight"]);
    }

    [Fact]
    public void WithoutATableEveryRequestIsAnError()
    {
        var service = new RoundService(3001, 3002);
        // Registering with a folder that does not exist must not throw; the lack of a table
        // appears only in the reply.
        CockfightRounds.Register(service, Path.Combine(root, "missing"));
        Assert.NotNull(Ask(service, """{"game":"cockfight"}""")["error"]);
    }
}
