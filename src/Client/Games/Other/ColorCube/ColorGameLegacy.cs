using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>A rotation of the older colour cube records.</summary>
[Serializable]
[ScriptClass]
public sealed class ItemRotation
{
    [ScriptMember]
    public ItemRotation() { }

    [ScriptMember] public float x;
    [ScriptMember] public float y;
    [ScriptMember] public float z;
    [ScriptMember] public float w;
}

/// <summary>One cube's throw in the older records: its force and its starting rotation.</summary>
[Serializable]
[ScriptClass]
public sealed class InfoItem
{
    [ScriptMember]
    public InfoItem() { }

    [ScriptMember] public int AddForce;
    [ScriptMember] public ItemRotation Rotation = new();
}

/// <summary>The throws of one round in the older records, one item per cube.</summary>
[Serializable]
[ScriptClass]
public sealed class InfoListItem
{
    [ScriptMember]
    public InfoListItem() { }

    [ScriptMember] public List<InfoItem> InfoItems = [];
}

/// <summary>One result of the older records: three colours and the throws that give them.</summary>
[Serializable]
[ScriptClass]
public sealed class ResultData
{
    [ScriptMember]
    public ResultData() { }

    [ScriptMember] public string Color1 = "";
    [ScriptMember] public string Color2 = "";
    [ScriptMember] public string Color3 = "";
    [ScriptMember] public List<InfoListItem> InfoList = [];
}

/// <summary>The older colour cube results, read and written as JSON.</summary>
[Serializable]
[ScriptClass]
public sealed class ResultInfo
{
    [ScriptMember]
    public ResultInfo() { }

    [ScriptMember] public List<ResultData> ResultData = [];

    [ScriptMember] public string ToJson() => JsonUtility.ToJson(this);

    /// <summary>Overwrites this record with the JSON text.</summary>
    [ScriptMember] public void FromJson(string json) => JsonUtility.FromJsonOverwrite(json, this);
}

/// <summary>
/// The older, JSON-driven colour cube set: three cube objects and a controller, found by name, driven by engine
/// messages. Nothing in this host receives those messages; the engine reports each one that finds no receiver.
/// </summary>
[ScriptClass]
public sealed class ColorGameLegacyScene
{
    public const string CubeName1 = "LegacyColorCube1", CubeName2 = "LegacyColorCube2", CubeName3 = "LegacyColorCube3";
    public const string ControllerName = "LegacyColorCubeController";

    /// <summary>The message each cube gets with its throw.</summary>
    public const string CubeInfoMessage = "SetCubeInfo";

    /// <summary>The message the controller gets after the throws were handed out.</summary>
    public const string ThrowMessage = "StartThrow";

    /// <summary>The messages of <see cref="DelayStart"/>: first the controller's, then each cube's.</summary>
    public const string DelayMessage = "DelayStart", ReadyMessage = "ReadyThrow";

    public GameObject? cube1;
    public GameObject? cube2;
    public GameObject? cube3;
    public GameObject? controller;

    [ScriptMember]
    public ColorGameLegacyScene() { }

    private void Find()
    {
        if (!EngineObject.Exists(cube1)) cube1 = GameObject.Find(CubeName1);
        if (!EngineObject.Exists(cube2)) cube2 = GameObject.Find(CubeName2);
        if (!EngineObject.Exists(cube3)) cube3 = GameObject.Find(CubeName3);
        if (!EngineObject.Exists(controller)) controller = GameObject.Find(ControllerName);
    }

    /// <summary>Hands the three throws of <paramref name="result"/> (the JSON of an <see cref="InfoListItem"/>) to the cubes, then tells the controller to throw.</summary>
    [ScriptMember]
    public void DoRestartGame(string result)
    {
        Find();
        InfoListItem info;
        try
        {
            info = JsonUtility.FromJson<InfoListItem>(result ?? "") ?? new InfoListItem();
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidDataException or System.Text.Json.JsonException)
        {
            Debug.LogError($"Colour cube (older set): the result is no list of throws: {e.Message}");
            return;
        }
        if (info.InfoItems.Count < 3)
        {
            Debug.LogError($"Colour cube (older set): the result holds {info.InfoItems.Count} throw(s) for three cubes.");
            return;
        }
        Send(cube1, CubeName1, CubeInfoMessage, info.InfoItems[0]);
        Send(cube2, CubeName2, CubeInfoMessage, info.InfoItems[1]);
        Send(cube3, CubeName3, CubeInfoMessage, info.InfoItems[2]);
        Send(controller, ControllerName, ThrowMessage, null);
    }

    [ScriptMember]
    public void DelayStart()
    {
        Find();
        Send(controller, ControllerName, DelayMessage, null);
        Send(cube1, CubeName1, ReadyMessage, null);
        Send(cube2, CubeName2, ReadyMessage, null);
        Send(cube3, CubeName3, ReadyMessage, null);
    }

    /// <summary>True when the three cubes' bodies all stand still.</summary>
    [ScriptMember]
    public bool IsCubeMoveEnd()
    {
        Find();
        foreach (var cube in (GameObject?[])[cube1, cube2, cube3])
            if (!EngineObject.Exists(cube) || cube!.GetComponent<Rigidbody>() is not { } body || body.Velocity.Length() != 0f) return false;
        return true;
    }

    private static void Send(GameObject? target, string name, string message, object? argument)
    {
        if (!EngineObject.Exists(target))
        {
            Debug.LogError($"Colour cube (older set): there is no object {name} for the message {message}.");
            return;
        }
        target!.SendMessage(message, argument, SendMessageOptions.RequireReceiver);
    }
}

/// <summary>The older set's table: in test mode it reports the cubes that land on it.</summary>
#pragma warning disable CS8981 // the older scenes name the table's component so.
[ScriptClass]
public sealed class floor : Behaviour, IContactBeginHandler
{
    /// <summary>The object told of every landing, and the message it and the cube get.</summary>
    public const string RecorderName = "LegacyColorCubeRecorder", LandedMessage = "OnCubeLanded";

    [ScriptMember] public bool IsTestMode;

    public void OnContactBegin(Collision collision)
    {
        if (!IsTestMode) return;
        string name = collision.GameObject.Name;
        if (name != ColorGameLegacyScene.CubeName1 && name != ColorGameLegacyScene.CubeName2 && name != ColorGameLegacyScene.CubeName3) return;
        if (GameObject.Find(RecorderName) is { } recorder) recorder.SendMessage(LandedMessage, name, SendMessageOptions.RequireReceiver);
        else Debug.LogError($"Colour cube (older set): there is no object {RecorderName} for the message {LandedMessage}.");
        collision.GameObject.SendMessage(LandedMessage, name, SendMessageOptions.RequireReceiver);
    }
}
#pragma warning restore CS8981
