/*
 * Tests the simulated platform itself, since the other tests draw their conclusions from its
 * records. One test follows handles and recorded calls through Java-style objects; the others
 * write a scenario file and check what SimScenario.Load makes of it.
 */
using Client.Platform;
using Engine;

namespace Client.Tests.Native;

public sealed class SimPlatformTests : IDisposable
{
    private readonly NativeFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ObjectsFromStaticGettersAreHandlesOfTheirOwnThatMustBeReleased()
    {
        f.Platform.AddClass("com.example.Player")
            .Getter("currentActivity", () => new SimObject("com.example.Activity")
                .Method("getName", _ => "main")
                .Method("crash", _ => throw new InvalidOperationException("activity gone")));

        using (var player = new AndroidJavaClass("com.example.Player"))
        using (var activity = player.GetStatic("currentActivity"))
        {
            // The class is one handle and the activity from its getter another, so both need their
            // own using.
            Assert.Equal(2, f.Platform.OpenHandles);
            Assert.Equal("main", activity.Call<string>("getName"));
            var failure = Assert.Throws<PlatformCallException>(() => activity.Call("crash"));
            Assert.Contains("activity gone", failure.Message);
            Assert.Throws<PlatformCallException>(() => player.GetStatic("noSuchField"));
            // Neither the method that threw nor the missing field may leave a handle behind.
            Assert.Equal(2, f.Platform.OpenHandles);
        }

        Assert.Equal(0, f.Platform.OpenHandles);
        // Calls are recorded when attempted, so the two that failed are in the list as well, in
        // order.
        Assert.Equal(["currentActivity", "getName", "crash", "noSuchField"], f.Platform.Calls.Select(c => c.Method));
    }

    [Fact]
    public void AScenarioFileThatIsNotJsonGivesTheDefaultsAndOneError()
    {
        // Cut off in the middle of true. Rooted must stay false, so nothing is taken over from a
        // broken file, and the single error has to name the file.
        File.WriteAllText(SimScenario.DefaultPath, "{ \"rooted\": tru");

        var scenario = SimScenario.Load();

        Assert.False(scenario.Rooted);
        Assert.Contains(SimScenario.FileName, Assert.Single(f.Engine.Errors()));
    }

    [Fact]
    public void TheScenarioFileOfTheDataFolderSetsTheAnswers()
    {
        // The text holds a comment line and a trailing comma, which strict JSON forbids, so the
        // loader must accept both. The negative initSeconds has to arrive as -1, without being
        // clamped to zero.
        File.WriteAllText(SimScenario.DefaultPath, """
            // a phone without notifications, refusing the camera
            { "notifyEnabled": false, "permissions": { "camera": "deniedAndDontAskAgain" },
              "location": { "outcome": "failed", "initSeconds": -1 }, "failingCalls": ["x.y"], }
            """);

        var scenario = SimScenario.Load();

        Assert.False(scenario.NotifyEnabled);
        Assert.Equal(PermissionAnswer.DeniedAndDontAskAgain, scenario.Permissions["camera"]);
        Assert.Equal((SimLocationOutcome.Failed, -1f), (scenario.Location.Outcome, scenario.Location.InitSeconds));
        Assert.Equal(["x.y"], scenario.FailingCalls);
    }
}
