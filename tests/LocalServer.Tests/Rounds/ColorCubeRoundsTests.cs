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
