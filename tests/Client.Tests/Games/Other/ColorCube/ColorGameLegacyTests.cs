/*
 * Checks ColorGameLegacyScene, which reaches three cubes and a controller by their object names
 * alone. Each test makes a headless host first, and those that use the scene create objects under
 * its name constants before calling it. The message test reads one log shared by the Listener
 * behaviours, while the error test counts what the engine logs. The other two cover the standstill
 * check over three bodies and the JSON round trip of the result records.
 */
using System.Numerics;
using Engine;

namespace Client.Games.Other;

public class ColorGameLegacyTests
{
    /// <summary>Notes every message it receives on its object, in order, across all the set's objects.</summary>
    private sealed class Listener : Behaviour
    {
        public static readonly ContextLocal<List<string>> Heard = new(static () => []);

        /// <summary>
        /// The force goes into the text so that the log shows which item reached which cube.
        /// </summary>
        [Message(ColorGameLegacyScene.CubeInfoMessage)]
        private void Info(InfoItem item) => Heard.Value.Add($"{Name}.{ColorGameLegacyScene.CubeInfoMessage}({item.AddForce})");

        [Message(ColorGameLegacyScene.ThrowMessage)]
        private void Throw() => Heard.Value.Add($"{Name}.{ColorGameLegacyScene.ThrowMessage}");

        [Message(ColorGameLegacyScene.DelayMessage)]
        private void Delay() => Heard.Value.Add($"{Name}.{ColorGameLegacyScene.DelayMessage}");

        [Message(ColorGameLegacyScene.ReadyMessage)]
        private void Ready() => Heard.Value.Add($"{Name}.{ColorGameLegacyScene.ReadyMessage}");
    }

    /// <summary>
    /// One item per cube, matched by position, so forces 1, 2 and 3 go to cubes 1, 2 and 3. The
    /// second and third items leave out Rotation and are still accepted.
    /// </summary>
    private const string Throws = """{"InfoItems":[{"AddForce":1,"Rotation":{"x":0,"y":0,"z":0,"w":1}},{"AddForce":2},{"AddForce":3}]}""";

    /// <summary>
    /// The list fills while the test runs, through a handler that stays subscribed. Take it before
    /// the calls whose errors are counted, and clear it between stages.
    /// </summary>
    private static List<string> Errors()
    {
        var errors = new List<string>();
        Application.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        return errors;
    }

    [Fact]
    public void TheMessagesGoInOrderToTheirReceivers()
    {
        using var host = new HeadlessHost();
        foreach (var name in (string[])[ColorGameLegacyScene.CubeName1, ColorGameLegacyScene.CubeName2, ColorGameLegacyScene.CubeName3, ColorGameLegacyScene.ControllerName])
            new GameObject(name).AddComponent<Listener>();
        var set = new ColorGameLegacyScene();
        set.DoRestartGame(Throws);
        set.DelayStart();
        Assert.Equal(
        [
            "LegacyColorCube1.SetCubeInfo(1)", "LegacyColorCube2.SetCubeInfo(2)", "LegacyColorCube3.SetCubeInfo(3)", "LegacyColorCubeController.StartThrow",
            "LegacyColorCubeController.DelayStart", "LegacyColorCube1.ReadyThrow", "LegacyColorCube2.ReadyThrow", "LegacyColorCube3.ReadyThrow",
        ], Listener.Heard.Value);
    }

    [Fact]
    public void EachMessageWithoutAReceiverIsReportedAndBadResultsAreRefused()
    {
        using var host = new HeadlessHost();
        var errors = Errors();
        // The objects exist but carry no behaviour, so the errors come from a missing receiver and
        // not from a missing object.
        foreach (var name in (string[])[ColorGameLegacyScene.CubeName1, ColorGameLegacyScene.CubeName2, ColorGameLegacyScene.CubeName3, ColorGameLegacyScene.ControllerName])
            _ = new GameObject(name);
        var set = new ColorGameLegacyScene();
        set.DoRestartGame(Throws);
        // Three cube infos and one throw find no receiver, which makes four errors.
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains(ColorGameLegacyScene.CubeInfoMessage, StringComparison.Ordinal) && e.Contains(ColorGameLegacyScene.CubeName2, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains(ColorGameLegacyScene.ThrowMessage, StringComparison.Ordinal) && e.Contains(ColorGameLegacyScene.ControllerName, StringComparison.Ordinal));
        errors.Clear();
        set.DelayStart();
        // One delay message to the controller and one ready message per cube make four again.
        Assert.Equal(4, errors.Count);
        errors.Clear();
        set.DoRestartGame("not json");
        set.DoRestartGame("""{"InfoItems":[{"AddForce":1}]}""");
        // One error for the text that is not JSON and one for the list with a single item where
        // three are needed.
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void TheCubesMoveEndWhenTheirThreeBodiesStandStill()
    {
        using var host = new HeadlessHost();
        var bodies = new List<Rigidbody>();
        foreach (var name in (string[])[ColorGameLegacyScene.CubeName1, ColorGameLegacyScene.CubeName2, ColorGameLegacyScene.CubeName3])
            bodies.Add(new GameObject(name).AddComponent<Rigidbody>());
        var set = new ColorGameLegacyScene();
        Assert.True(set.IsCubeMoveEnd());
        // A speed this small still counts as moving, so the check has no tolerance that would
        // swallow 1e-6.
        bodies[1].Velocity = new Vector3(0f, 0f, 1e-6f);
        Assert.False(set.IsCubeMoveEnd());
        bodies[1].Sleep();
        Assert.True(set.IsCubeMoveEnd());
        // A destroyed body makes the answer false: a missing cube does not pass for one that
        // stands still.
        EngineObject.DestroyImmediate(bodies[2].GameObject);
        Assert.False(set.IsCubeMoveEnd());
    }

    [Fact]
    public void TheRecordsReadAndWriteTheirJsonByFieldName()
    {
        using var host = new HeadlessHost();
        var info = new ResultInfo();
        info.FromJson("""{"ResultData":[{"Color1":"red","Color2":"blue","Color3":"pink","InfoList":[{"InfoItems":[{"AddForce":7,"Rotation":{"x":0.5,"y":0,"z":0,"w":0.5}}]}]}]}""");
        var data = Assert.Single(info.ResultData);
        Assert.Equal(("red", "blue", "pink"), (data.Color1, data.Color2, data.Color3));
        Assert.Equal(7, data.InfoList[0].InfoItems[0].AddForce);
        Assert.Equal(0.5f, data.InfoList[0].InfoItems[0].Rotation.x);
        var copy = new ResultInfo();
        copy.FromJson(info.ToJson());
        // Comparing the two texts covers the nested lists and the rotation without walking through
        // the fields.
        Assert.Equal(info.ToJson(), copy.ToJson());
        Assert.StartsWith("""{"ResultData":[{"Color1":"red","Color2":"blue","Color3":"pink","InfoList":""", info.ToJson(), StringComparison.Ordinal);
    }
}
