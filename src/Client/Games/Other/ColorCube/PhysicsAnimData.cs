using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>The colour cube scene's state.</summary>
[ScriptClass]
public enum ColorGameState
{
    NotStart = 0,
    /// <summary>Recording a roll.</summary>
    Playing = 1,
    /// <summary>The recording or the replay finished.</summary>
    End = 2,
    /// <summary>The cubes came to rest, but one of them not flat.</summary>
    Failed = 3,
    /// <summary>The cubes did not come to rest within the time allowed.</summary>
    FatalError = 4,
    /// <summary>Replaying in the room.</summary>
    RoomPlaying = 5,
}

/// <summary>The place of a cube on the table; it names the slot of a recorded frame that the cube replays.</summary>
public enum CubePosType
{
    TopLeft = 0,
    TopMid = 1,
    TopRight = 2,
    BottomLeft = 3,
    BottomMid = 4,
    BottomRight = 5,
}

/// <summary>One cube place of a colour cube scene, set up with the scene.</summary>
[Serializable]
public sealed class CubeData
{
    /// <summary>The cube's rest position (local).</summary>
    public Vector3 pos;
    public GameObject? cubeObj;
    /// <summary>The cube's component; looked up from <see cref="cubeObj"/> when empty.</summary>
    public QorColorGameCube? cubeComponent;
    public CubePosType posType;
    /// <summary>True for the top row's places.</summary>
    public bool isTop;
}

/// <summary>One recorded physics step of a roll: the time since the throw and the local pose of every cube by slot (1 to 6).</summary>
public sealed class CubeFrame
{
    public const int Slots = 6;

    public float time;
    public Vector3 pos1, pos2, pos3, pos4, pos5, pos6;
    public Quaternion rot1, rot2, rot3, rot4, rot5, rot6;
    /// <summary>True when a cube touched the table since the previous frame.</summary>
    public bool hitSound;

    /// <summary>The pose in slot 1 to 6; other slots give position zero and the identity rotation.</summary>
    public (Vector3 Position, Quaternion Rotation) Get(int slot) => slot switch
    {
        1 => (pos1, rot1),
        2 => (pos2, rot2),
        3 => (pos3, rot3),
        4 => (pos4, rot4),
        5 => (pos5, rot5),
        6 => (pos6, rot6),
        _ => (Vector3.Zero, Quaternion.Identity),
    };

    public void Set(int slot, Vector3 position, Quaternion rotation)
    {
        switch (slot)
        {
            case 1: (pos1, rot1) = (position, rotation); break;
            case 2: (pos2, rot2) = (position, rotation); break;
            case 3: (pos3, rot3) = (position, rotation); break;
            case 4: (pos4, rot4) = (position, rotation); break;
            case 5: (pos5, rot5) = (position, rotation); break;
            case 6: (pos6, rot6) = (position, rotation); break;
            default: throw new ArgumentOutOfRangeException(nameof(slot), slot, "A frame has the slots 1 to 6.");
        }
    }

    /// <summary>The slot a cube of that place replays.</summary>
    public static int SlotOf(CubePosType place) => place switch
    {
        CubePosType.BottomLeft => 1,
        CubePosType.BottomMid => 2,
        CubePosType.BottomRight => 3,
        CubePosType.TopLeft => 4,
        CubePosType.TopMid => 5,
        CubePosType.TopRight => 6,
        _ => 0,
    };
}

/// <summary>
/// One recorded colour cube roll: its frames in time order (frame 0 at the throw), the number of the body face on top
/// of each cube at rest, and the cube count. Made by the recording scenes and handed to the scripts and back.
/// </summary>
[ScriptClass]
public sealed class PhysicsAnimData
{
    /// <summary>Room for a roll that runs to the time limit, so that recording never grows the list.</summary>
    internal const int ExpectedFrames = 800;

    [ScriptMember]
    public PhysicsAnimData() { }

    public List<CubeFrame> frames = new(ExpectedFrames);

    /// <summary>
    /// The top face of each cube: in the plus layout bottom left, mid, right, then top left, mid, right; in the classic
    /// layout left, centre and right in 0 to 2.
    /// </summary>
    public int[] resultFaces = new int[6];

    [ScriptMember]
    public int cubeCount;
}
