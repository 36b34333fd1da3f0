using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.Games.Other;

/// <summary>
/// Moves the one 3D camera between the colour cube table and the drop-ball board, whose camera poses lie about 500
/// units apart along x in the same scene. It starts at the colour table.
/// </summary>
[ScriptClass]
public sealed class ThreeDCameraController : Behaviour
{
    /// <summary>The vertical fields of view of the two poses, in degrees.</summary>
    public const float ColorGameFieldOfView = 55.01129913330078f, DropBallFieldOfView = 26.991470336914062f;

    public Camera? camera;
    public Vector3 colorGamePos = new(2.9f, 4.1f, -19.2f);
    public Vector3 colorGameRot = new(41.18f, 2.16f, 2.1f);
    public Vector3 dropBallPos = new(500.29f, 10.97f, -20.97f);
    public Vector3 dropBallRot = new(31.8f, 1.89f, 1.64f);

    private Camera? Camera => camera is { IsAlive: true } ? camera : camera = GetComponent<Camera>();

    protected override void Start() => SetToColorGameScene();

    [ScriptMember]
    public void SetToColorGameScene() => Pose(colorGamePos, colorGameRot, ColorGameFieldOfView);

    [ScriptMember]
    public void SetToDropBallScene() => Pose(dropBallPos, dropBallRot, DropBallFieldOfView);

    private void Pose(Vector3 position, Vector3 euler, float fieldOfView)
    {
        if (Camera is not { } c) return;
        c.Transform.Position = position;
        c.FieldOfView = fieldOfView;
        c.Transform.Rotation = EulerAngles.ToQuaternion(euler);
    }
}

/// <summary>A camera placed at a fixed point with the whole screen as its viewport, on its first frame.</summary>
public sealed class QorColorCamera : Behaviour
{
    public Camera? camera;
    public Vector3 originPos;

    protected override void Start()
    {
        camera ??= GetComponent<Camera>();
        if (camera is null) return;
        camera.Rect = new Rect(0f, 0f, 1f, 1f);
        camera.Transform.Position = originPos;
    }
}
