using System.Globalization;
using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>
/// One cube of the colour cube game, on an object with a rigid body and a box collider. The coloured model inside
/// (<see cref="childModel"/>) is turned so that a wanted colour lies on a given body face; the body carries six small
/// trigger face markers named 1 to 6 (n mod 3 picks the axis: 0 up, 1 forward, 2 right; 1 to 3 the positive faces,
/// 4 to 6 the opposite ones), which the upward ray from the centre finds.
/// </summary>
[ScriptClass]
public sealed class QorColorGameCube : Behaviour, IContactBeginHandler
{
    /// <summary>The model's colours: up, forward, right, down, back, left in its rest orientation.</summary>
    public const string Up = "red", Forward = "yellow", Right = "green", Down = "blue", Back = "white", Left = "pink";

    /// <summary>Every colour name, in the order up, forward, right, down, back, left.</summary>
    public static readonly IReadOnlyList<string> Colors = [Up, Forward, Right, Down, Back, Left];

    /// <summary>The names of the table's surfaces, whose contacts sound.</summary>
    public static readonly IReadOnlyList<string> TableSurfaces = ["TableTop", "TableBack", "TableSide", "TableFront"];

    /// <summary>Seconds between two contacts of one cube that both sound.</summary>
    public const float HitInterval = 0.2f;

    /// <summary>How far the flatness ray reaches.</summary>
    public const float FlatRayLength = 100f;

    /// <summary>
    /// The 24 orientations of the coloured model: the colours the rotation brings to the body's up, forward and right
    /// directions, and the rotation as Euler degrees (x, y, z), applied z, then x, then y.
    /// </summary>
    internal static readonly (string Up, string Forward, string Right, Vector3 Euler)[] OrientationTable =
    [
        (Up, Forward, Right, new(0, 0, 0)), (Right, Forward, Down, new(0, 0, 90)), (Down, Forward, Left, new(0, 0, 180)), (Left, Forward, Up, new(0, 0, 270)),
        (Up, Left, Forward, new(0, 90, 0)), (Right, Up, Forward, new(0, 90, 90)), (Down, Right, Forward, new(0, 90, 180)), (Left, Down, Forward, new(0, 90, 270)),
        (Up, Back, Left, new(0, 180, 0)), (Right, Back, Up, new(0, 180, 90)), (Down, Back, Right, new(0, 180, 180)), (Left, Back, Down, new(0, 180, 270)),
        (Up, Right, Back, new(0, 270, 0)), (Right, Down, Back, new(0, 270, 90)), (Down, Left, Back, new(0, 270, 180)), (Left, Up, Back, new(0, 270, 270)),
        (Back, Up, Right, new(90, 0, 0)), (Back, Right, Down, new(90, 0, 90)), (Back, Down, Left, new(90, 0, 180)), (Back, Left, Up, new(90, 0, 270)),
        (Forward, Down, Right, new(270, 0, 0)), (Forward, Left, Down, new(270, 0, 90)), (Forward, Up, Left, new(270, 0, 180)), (Forward, Right, Up, new(270, 0, 270)),
    ];

    /// <summary>The local rest position.</summary>
    public Vector3 OriginPos;

    /// <summary>The coloured model inside the body; only its local rotation changes.</summary>
    public Transform? childModel;

    /// <summary>Set by a table contact, cleared when a frame is recorded.</summary>
    public bool isCollision;

    [NonSerialized] public float lastHitTime;

    private Rigidbody? body;
    private readonly List<int> matches = new(4);
    // The nearest hit of the upward ray; reused, since the rolls test every step.
    private readonly RaycastHit[] nearest = new RaycastHit[1];

    /// <summary>The cube's rigid body, looked up on first use.</summary>
    public Rigidbody? Body => body is { IsAlive: true } ? body : body = GetComponent<Rigidbody>();

    /// <summary>Gravity on, then one throw of <paramref name="force"/>.</summary>
    public void StartGame(Vector3 force)
    {
        if (Body is { } b) b.UseGravity = true;
        AddForce(force);
    }

    /// <summary>One impulse of twice the force, in world axes.</summary>
    public void AddForce(Vector3 force) => Body?.AddForce(force * 2f, ForceMode.Impulse);

    /// <summary>Gravity off and back to the rest pose; the velocities stay as they are.</summary>
    [ScriptMember]
    public void ResetToOrigin()
    {
        if (Body is { } b) b.UseGravity = false;
        Transform.LocalPosition = OriginPos;
        Transform.LocalRotation = Quaternion.Identity;
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
    }

    /// <summary>True when the body's speed is 0 (a cube without a body never stops).</summary>
    public bool IsStopped() => Body is { } b && b.Velocity.Length() <= 0f;

    public bool IsStoppedFlat() => IsStopped() && GetFlatAngle() == 90f;

    /// <summary>
    /// 90 when the upward ray from the centre finds a collider straight above (the top face marker, within half a
    /// degree), else 0; 0 when the ray finds nothing.
    /// </summary>
    public float GetFlatAngle()
    {
        var position = Transform.Position;
        if (!RayUp(position, FlatRayLength, out var hit)) return 0f;
        var d = position - hit.Collider.Transform.Position;
        float a = Angle(d, Vector3.UnitY);
        float f = Angle(d, Vector3.UnitZ);
        return a >= 179.5f && a <= 180f && f >= 89.5f && f <= 90.5f ? 90f : 0f;
    }

    private bool RayUp(Vector3 from, float length, out RaycastHit hit)
    {
        bool found = Engine.Physics.RaycastNonAlloc(new Ray(from, Vector3.UnitY), nearest, length) > 0;
        hit = nearest[0];
        return found;
    }

    /// <summary>The unsigned angle in degrees; 0 when a vector is too short to have a direction.</summary>
    internal static float Angle(Vector3 a, Vector3 b)
    {
        float lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The number of the face marker straight above the centre; −1 when there is none.</summary>
    [ScriptMember]
    public int GetTopFaceNumber()
    {
        if (!RayUp(Transform.Position, float.PositiveInfinity, out var hit)) return -1;
        return int.TryParse(hit.Collider.GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    /// <summary>
    /// Turns the model so that <paramref name="color"/> lies on the body face <paramref name="faceNumber"/>, choosing at
    /// random among the four orientations that do. A name that is no colour gives the rest orientation; a negative
    /// face number leaves the model as it is.
    /// </summary>
    [ScriptMember]
    public void ShowColorOnFace(string color, int faceNumber)
    {
        if (faceNumber < 0 || childModel is null) return;
        if (faceNumber > 3) color = GetOppositeColor(color) ?? "";
        int position = faceNumber % 3;
        matches.Clear();
        for (int i = 0; i < OrientationTable.Length; i++)
        {
            var e = OrientationTable[i];
            string at = position == 0 ? e.Up : position == 1 ? e.Forward : e.Right;
            if (at == color) matches.Add(i);
        }
        childModel.LocalRotation = matches.Count == 0
            ? Quaternion.Identity
            : EulerAngles.ToQuaternion(OrientationTable[matches[GlobalRandom.Range(0, matches.Count)]].Euler);
    }

    /// <summary>The colour on the opposite face; none for a text that is no colour name.</summary>
    public static string? GetOppositeColor(string? color) => color switch
    {
        Up => Down,
        Down => Up,
        Forward => Back,
        Back => Forward,
        Right => Left,
        Left => Right,
        _ => null,
    };

    /// <summary>A random colour on a random face.</summary>
    public void RandomizeFace()
    {
        int face = GlobalRandom.Range(1, 7);
        ShowColorOnFace(Colors[GlobalRandom.Range(0, Colors.Count)], face);
    }

    public void OnContactBegin(Collision collision)
    {
        string other = collision.GameObject.Name;
        bool table = false;
        foreach (var name in TableSurfaces)
            if (name == other) { table = true; break; }
        if (!table) return;
        float now = Time.InFixedTimeStep ? Time.FixedTime : Time.ScaledTime;
        if (lastHitTime != 0f && !(now - lastHitTime > HitInterval)) return;
        isCollision = true;
        lastHitTime = now;
    }
}
