/*
 * Checks the billiards game of a RoundService against layout files in a temporary content folder
 * and against the App project's own content. Folder builds the content root, Register reads it and
 * returns the table, and Ask passes one request frame to service.Answer and parses the JSON reply.
 * Tests that create a folder delete it in a finally block, so a failed assertion does not leave it
 * behind.
 */
using System.Text;
using System.Text.Json.Nodes;
using LocalServer.Rounds;
using LocalServer.Tcp;

namespace LocalServer.Tests.Rounds;

public class BilliardsRoundsTests
{
    private static JsonObject Ask(RoundService service) =>
        JsonNode.Parse(service.Answer(new GameFrame(service.RequestId, 1, false, 0, Encoding.UTF8.GetBytes("""{"game":"billiards"}"""))).Body)!.AsObject();

    private static string Folder(string? layouts)
    {
        string root = Path.Combine(Path.GetTempPath(), "billiards-" + Guid.NewGuid().ToString("N"));
        // File.WriteAllText does not create directories, so the parent of the layouts file has to
        // exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, BilliardsRounds.LayoutsPath))!);
        if (layouts is not null)
            File.WriteAllText(Path.Combine(root, BilliardsRounds.LayoutsPath), layouts);
        return root;
    }

    [Fact]
    public void ALayoutComesBackAndBrokenLayoutsAreLeftOut()
    {
        string root = Folder("""
            {"layouts":[
              {"cue":{"x":-250,"y":0},"balls":[{"id":1,"x":150,"y":0},{"id":2,"x":171.2,"y":-12.25}]},
              {"cue":{"x":-250},"balls":[{"id":1,"x":0,"y":0}]},
              {"cue":{"x":0,"y":0},"balls":[{"id":1,"x":0,"y":0},{"id":1,"x":30,"y":0}]},
              {"cue":{"x":0,"y":0},"balls":[{"id":0,"x":0,"y":0}]}
            ]}
            """);
        try
        {
            var service = new RoundService(3001, 3002);
            var table = BilliardsRounds.Register(service, root);
            // Only the first entry survives: the second has no cue y, the third uses ball id 1
            // twice, and the fourth has a ball with id 0.
            Assert.Single(table.Layouts);
            var answer = Ask(service);
            Assert.Equal("billiards", (string)answer["game"]!);
            Assert.Equal(-250.0, (double)answer["cue"]!["x"]!);
            var balls = (JsonArray)answer["balls"]!;
            Assert.Equal([1, 2], balls.Select(b => (int)b!["id"]!));
            Assert.Equal(-12.25, (double)balls[1]!["y"]!);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void WithoutLayoutsEveryRequestGetsAnError()
    {
        string root = Folder(null);
        try
        {
            var service = new RoundService(3001, 3002);
            BilliardsRounds.Register(service, root);
            Assert.Contains("no layouts", (string)Ask(service)["error"]!);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void TheContentsLayoutsAreAllValid()
    {
        // Five steps up lead from the build output (bin, configuration, framework) through the
        // project and tests folders to the repository root.
        string content = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "App", "content");
        var table = BilliardsRounds.Register(new RoundService(3001, 3002), content);
        // Invalid layouts are dropped on loading, so a broken one shows up here as a lower count.
        Assert.Equal(2, table.Layouts.Count);
        Assert.Equal(15, ((JsonArray)table.Layouts[0]["balls"]!).Count);
    }
}
