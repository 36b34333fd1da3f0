/*
 * Checks two camera components on a headless host: one that switches between two fixed poses, and
 * one that takes over the viewport and position. Both are added to a camera and given one frame to
 * apply their starting values before anything is read. Expected numbers are compared exactly, so a
 * pose that drifts when switched back and forth fails.
 */
using System.Numerics;
using Engine;

namespace Client.Games.Other;

public class GameCameraTests
{
    [Fact]
    public void SwitchingToTheDropBoardAndBackGivesExactlyTheColourTablePose()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var controller = camera.GameObject.AddComponent<ThreeDCameraController>();
        // The controller has taken the colour table pose by the end of this frame; it is kept to
        // compare with the pose after the return.
        host.RunFrame();
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        Assert.Equal(new Vector3(2.9f, 4.1f, -19.2f), position);
        Assert.Equal(55.01129913330078f, camera.FieldOfView);
        controller.SetToDropBallScene();
        Assert.Equal(new Vector3(500.29f, 10.97f, -20.97f), camera.Transform.Position);
        Assert.Equal(26.991470336914062f, camera.FieldOfView);
        Assert.Equal(EulerAngles.ToQuaternion(new Vector3(31.8f, 1.89f, 1.64f)), camera.Transform.Rotation);
        controller.SetToColorGameScene();
        Assert.Equal(position, camera.Transform.Position);
        Assert.Equal(rotation, camera.Transform.Rotation);
        Assert.Equal(55.01129913330078f, camera.FieldOfView);
        // z, then x, then y.
        var zxy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.16f * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 41.18f * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.1f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // used; 1 means identical.
        Assert.True(MathF.Abs(Quaternion.Dot(zxy, rotation)) > 0.999999f);
    }

    [Fact]
    public void TheColourCameraTakesTheWholeScreenAndItsPointAtItsFirstFrame()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // The view starts as a quarter of the screen, so a full one can only come from the
        // component.
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        var fixedCamera = camera.GameObject.AddComponent<QorColorCamera>();
        fixedCamera.originPos = new Vector3(1f, 2f, 3f);
        host.RunFrame();
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), camera.Rect);
        Assert.Equal(new Vector3(1f, 2f, 3f), camera.Transform.Position);
    }
}
