using System.Text;
using System.Text.Json.Nodes;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace LocalServer.Tests.Rounds;

public class ColorCubeRoundsTests
{
    private static JsonObject Ask(RoundService service, string body) =>
        JsonNode.Parse(service.Answer(new GameFrame(service.RequestId, 1, false, 0, Encoding.UTF8.GetBytes(body))).Body)!.AsObject();

    [Theory]
    [InlineData("""{"game":"colorcube"}""", 6)]
    [InlineData("""{"game":"colorcube","layout":6}""", 6)]
    [InlineData("""{"game":"colorcube","layout":3}""", 3)]
    public void ARoundHasOneColourOfTheCubeModelPerCube(string request, int cubes)
    {
        var service = new RoundService(3001, 3002, seed: 9);
        ColorCubeRounds.Register(service, "");
        var seen = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            var answer = Ask(service, request);
            Assert.Equal("colorcube", answer["game"]!.GetValue<string>());
            Assert.Equal(cubes, answer["layout"]!.GetValue<int>());
            var colors = answer["colors"]!.AsArray().Select(c => c!.GetValue<string>()).ToList();
            Assert.Equal(cubes, colors.Count);
            Assert.All(colors, c => Assert.Contains(c, ColorCubeRounds.Colors));
            seen.UnionWith(colors);
        }
        Assert.Equal(6, seen.Count);
    }

    [Theory]
    [InlineData("""{"game":"colorcube","layout":4}""")]
    [InlineData("""{"game":"colorcube","layout":"six"}""")]
    public void AnotherLayoutIsAnError(string request)
    {
        var service = new RoundService(3001, 3002);
        ColorCubeRounds.Register(service, "");
        var answer = Ask(service, request);
        Assert.NotNull(answer["error"]);
        Assert.Null(answer["colors"]);
    }
}

public class SlotsAndWheelRoundsTests
{
    private static JsonObject Ask(string body)
    {
        var service = new RoundService(3001, 3002, seed: 4);
        SlotsRounds.Register(service, "");
        WheelRounds.Register(service, "");
        return JsonNode.Parse(service.Answer(new GameFrame(service.RequestId, 1, false, 0, Encoding.UTF8.GetBytes(body))).Body)!.AsObject();
    }

    [Theory]
    [InlineData("""{"game":"slots"}""", 3, 3)]
    [InlineData("""{"game":"slots","reels":5,"rows":2}""", 5, 2)]
    public void ASlotsRoundHasAStripAndAResultPerReel(string request, int reels, int rows)
    {
        var answer = Ask(request);
        var strips = answer["strips"]!.AsArray();
        var results = answer["results"]!.AsArray();
        Assert.Equal(reels, strips.Count);
        Assert.Equal(reels, results.Count);
        Assert.All(strips, s => Assert.Equal(SlotsRounds.StripLength, s!.AsArray().Count));
        Assert.All(results, r => Assert.Equal(rows, r!.AsArray().Count));
        Assert.All(results, r => Assert.All(r!.AsArray(), s => Assert.Contains(s!.GetValue<string>(), SlotsRounds.Symbols)));
    }

    [Theory]
    [InlineData("""{"game":"wheel"}""", 8)]
    [InlineData("""{"game":"wheel","segments":12}""", 12)]
    public void AWheelRoundIsOneOfItsSegments(string request, int segments) =>
        Assert.InRange(Ask(request)["segment"]!.GetValue<int>(), 0, segments - 1);

    [Theory]
    [InlineData("""{"game":"slots","reels":0}""")]
    [InlineData("""{"game":"slots","rows":"3"}""")]
    [InlineData("""{"game":"wheel","segments":1}""")]
    public void OutOfRangeRequestsAreErrors(string request) => Assert.NotNull(Ask(request)["error"]);
}
