/*
 * Tests three games of a RoundService whose rounds are drawn at random: coloured cubes, slot reels
 * and a wheel. A request may name its dimensions, and leaving them out selects defaults; a bad
 * value brings back an error field instead of a round. The cube tests and the test of the wild
 * keep one service over many rounds so that the draws vary, while the Ask of the slots and wheel
 * tests builds a new service for each request.
 */
using System.Text;
using System.Text.Json.Nodes;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace LocalServer.Tests.Rounds;

public class ColorCubeRoundsTests
{
    private static JsonObject Ask(RoundService service, string body) =>
        JsonNode.Parse(service.Answer(new GameFrame(service.RequestId, 1, false, 0, Encoding.UTF8.GetBytes(body))).Body)!.AsObject();

    /// <summary>
    /// Leaving out the layout gives the same result as asking for 6.
    /// </summary>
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
        // The colours were all checked against the model's list, so six distinct ones over the
        // fifty rounds show that the draw is not stuck on a few. Even the smallest case, three
        // cubes, makes 150 draws.
        Assert.Equal(6, seen.Count);
    }

    /// <summary>
    /// The number 4 lies between the accepted layouts 3 and 6, so it shows that a layout has to
    /// match one of them and not merely fall in a range.
    /// </summary>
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
    /// <summary>
    /// Both games are registered on the same service, so the game name in the body decides which
    /// one answers.
    /// </summary>
    private static JsonObject Ask(string body)
    {
        var service = new RoundService(3001, 3002, seed: 4);
        SlotsRounds.Register(service, "");
        WheelRounds.Register(service, "");
        return JsonNode.Parse(service.Answer(new GameFrame(service.RequestId, 1, false, 0, Encoding.UTF8.GetBytes(body))).Body)!.AsObject();
    }

    /// <summary>
    /// The first case shows the defaults: three reels, three rows and theme 1. The others override
    /// some of them and keep the rest.
    /// </summary>
    [Theory]
    [InlineData("""{"game":"slots"}""", 3, 3, 1)]
    [InlineData("""{"game":"slots","reels":5,"rows":2}""", 5, 2, 1)]
    [InlineData("""{"game":"slots","theme":2}""", 3, 3, 2)]
    public void ASlotsRoundHasAStripAndAResultPerReel(string request, int reels, int rows, int theme)
    {
        var answer = Ask(request);
        var strips = answer["strips"]!.AsArray();
        var results = answer["results"]!.AsArray();
        Assert.Equal(reels, strips.Count);
        Assert.Equal(reels, results.Count);
        Assert.All(strips, s => Assert.Equal(SlotsRounds.StripLength, s!.AsArray().Count));
        Assert.All(results, r => Assert.Equal(rows, r!.AsArray().Count));
        // Theme 2 may show only the win values, whereas theme 1 uses the ordinary symbols plus the
        // long one.
        IEnumerable<string> symbols = theme == 2 ? SlotsRounds.WinValues : [.. SlotsRounds.Symbols, SlotsRounds.LongSymbol];
        Assert.All(strips.Concat(results), r => Assert.All(r!.AsArray(), s => Assert.Contains(s!.GetValue<string>(), symbols)));
    }

    /// <summary>The wild spans two rows: both halves stand together in a strip, in the two top rows of a result, or its upper half alone in row 1.</summary>
    [Fact]
    public void TheClassicWildComesInWholeOrAsTheUpperHalfInRowOne()
    {
        // One service serves all the rounds. The Ask helper would start again from the same seed
        // on each call and so could not show the variety this test needs.
        var service = new RoundService(3001, 3002, seed: 11);
        SlotsRounds.Register(service, "");
        bool whole = false, hanging = false;
        for (int round = 0; round < 40; round++)
        {
            var answer = JsonNode.Parse(service.Answer(new GameFrame(service.RequestId, round + 1, false, 0, Encoding.UTF8.GetBytes("""{"game":"slots"}"""))).Body)!.AsObject();
            foreach (var strip in answer["strips"]!.AsArray())
            {
                string[] s = [.. strip!.AsArray().Select(n => n!.GetValue<string>())];
                // The step is taken in the body: one place for an ordinary symbol, two for a wild
                // pair. Four wilds in a row therefore pass as two pairs, while three fail at the
                // last one.
                for (int i = 0; i < s.Length;)
                {
                    if (s[i] != SlotsRounds.LongSymbol) { i++; continue; }
                    Assert.True(i + 1 < s.Length && s[i + 1] == SlotsRounds.LongSymbol, $"a lone wild half in {string.Join(",", s)}");
                    i += 2;
                }
            }
            foreach (var result in answer["results"]!.AsArray())
            {
                bool[] w = [.. result!.AsArray().Select(n => n!.GetValue<string>() == SlotsRounds.LongSymbol)];
                // Of the accepted patterns, only the whole wild sets index 1 and only the lone
                // half sets index 0, so those two entries are enough to tell which form was seen.
                Assert.True(w is [false, false, false] or [false, true, true] or [true, false, false], string.Join(",", w));
                whole |= w[1];
                hanging |= w[0];
            }
        }
        Assert.True(whole && hanging, "forty rounds never showed both forms of the wild");
    }

    /// <summary>
    /// Segments are numbered from zero: a wheel of 8 answers 0 to 7, and 8 is also the default.
    /// </summary>
    [Theory]
    [InlineData("""{"game":"wheel"}""", 8)]
    [InlineData("""{"game":"wheel","segments":12}""", 12)]
    public void AWheelRoundIsOneOfItsSegments(string request, int segments) =>
        Assert.InRange(Ask(request)["segment"]!.GetValue<int>(), 0, segments - 1);

    /// <summary>
    /// The cases are a count below the minimum, a number sent as text, a theme past the last one,
    /// and a wheel with a single segment.
    /// </summary>
    [Theory]
    [InlineData("""{"game":"slots","reels":0}""")]
    [InlineData("""{"game":"slots","rows":"3"}""")]
    [InlineData("""{"game":"slots","theme":3}""")]
    [InlineData("""{"game":"wheel","segments":1}""")]
    public void OutOfRangeRequestsAreErrors(string request) => Assert.NotNull(Ask(request)["error"]);
}
