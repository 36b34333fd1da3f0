/*
 * Tests the service that the games plug into. A game is added as a function of the query and a
 * random source, and Answer turns a request frame into a reply frame with JSON in its body. Ask
 * checks the reply's message id and sequence number on every call, so each test covers the framing
 * as well as its own subject.
 */
using System.Text;
using System.Text.Json.Nodes;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace LocalServer.Tests.Rounds;

public class RoundServiceTests
{
    private static JsonObject Ask(RoundService service, string body)
    {
        var reply = service.Answer(new GameFrame(service.RequestId, 7, false, 0, Encoding.UTF8.GetBytes(body)));
        Assert.Equal(service.ReplyId, reply.MsgId);
        Assert.Equal(7, reply.Seq);
        return JsonNode.Parse(reply.Body)!.AsObject();
    }

    [Fact]
    public void AGameAnswersFromItsTableAndOthersGetAnError()
    {
        var service = new RoundService(3001, 3002);
        // The function does not set the game name, yet the reply has it: the service adds it. The
        // upper bound of Next is exclusive, so 7 gives rolls of 1 to 6.
        service.Add("dice", (query, random) => new JsonObject { ["count"] = query["count"]!.GetValue<int>(), ["roll"] = random.Next(1, 7) });
        var answer = Ask(service, """{"game":"dice","count":2}""");
        Assert.Equal("dice", answer["game"]!.GetValue<string>());
        Assert.Equal(2, answer["count"]!.GetValue<int>());
        Assert.InRange(answer["roll"]!.GetValue<int>(), 1, 6);
        Assert.Contains("no table", Ask(service, """{"game":"cards"}""")["error"]!.GetValue<string>());
        // A body that cannot be parsed names no game, so the name in the reply is empty. The array
        // in the next check is valid JSON but not an object, and is an error too.
        Assert.Equal("", Ask(service, "not json")["game"]!.GetValue<string>());
        Assert.NotNull(Ask(service, "[1]")["error"]);
    }

    [Fact]
    public void ARequestNumberComesBackInTheAnswerAndInItsErrorsButNothingElseIsEchoed()
    {
        var service = new RoundService(3001, 3002);
        service.Add("dice", (_, random) => new JsonObject { ["roll"] = random.Next(1, 7) });
        Assert.Equal(12, Ask(service, """{"game":"dice","request":12}""")["request"]!.GetValue<int>());
        // One more than int.MaxValue, so the number must not be narrowed to 32 bits on its way
        // back.
        Assert.Equal(2147483648L, Ask(service, """{"game":"dice","request":2147483648}""")["request"]!.GetValue<long>());
        Assert.Equal(3, Ask(service, """{"game":"cards","request":3}""")["request"]!.GetValue<int>());
        // A request without a number, or with something else under the name, gets an answer without one.
        Assert.False(Ask(service, """{"game":"dice"}""").ContainsKey("request"));
        // Text and objects are not echoed, even when the text looks like a number.
        Assert.False(Ask(service, """{"game":"dice","request":"12"}""").ContainsKey("request"));
        Assert.False(Ask(service, """{"game":"dice","request":{"x":1}}""").ContainsKey("request"));
        Assert.False(Ask(service, "not json").ContainsKey("request"));
    }

    [Fact]
    public void TheIdsComeFromTheContentTable()
    {
        string root = Path.Combine(Path.GetTempPath(), "rounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Rounds"));
        try
        {
            File.WriteAllText(Path.Combine(root, RoundService.IdsPath), """{ "request": 4100, "reply": 4101 }""");
            var service = RoundService.FromContent(root);
            // The file's request and reply values become the message ids the service listens for
            // and answers with.
            Assert.Equal((4100, 4101), (service.RequestId, service.ReplyId));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
