/*
 * Checks how Camera converts between world, screen and viewport coordinates, and how it lists and
 * orders cameras. Each test opens a HeadlessHost first, with a fixed screen size where the
 * expected numbers depend on it, and then makes cameras through NewCamera. Screen points count
 * pixels from the bottom left, with z as the distance in front of the camera.
 */
using System.Numerics;

namespace Engine.Tests;

public class CameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static Camera NewCamera(bool orthographic)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // The orthographic size is half the visible height, so 1 shows y from -1 to 1.
        cam.OrthographicSize = 1f;
        return cam;
    }

    [Fact]
    public void OrthographicSizeOneMapsScreenCentreToOriginAndTopEdgeToOne()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var cam = NewCamera(orthographic: true);
        Near(new Vector3(0, 0, 0), cam.ScreenToWorldPoint(new Vector3(400, 300, 0)));
        Assert.Equal(1f, cam.ScreenToWorldPoint(new Vector3(400, 600, 0)).Y, 4);
        // Half the width is the half height times the aspect: 1 * 800 / 600 = 4/3.
        Assert.Equal(4f / 3f, cam.ScreenToWorldPoint(new Vector3(800, 300, 0)).X, 4);
        // x = 2/3 is half of 4/3, so it lies halfway from the centre to the right edge: 400 + 200
        // = 600. Likewise y = 300 + 150 = 450.
        Near(new Vector3(600, 450, 5), cam.WorldToScreenPoint(new Vector3(2f / 3f, 0.5f, 5)));

        var ray = cam.ScreenPointToRay(new Vector2(400, 600));
        Near(new Vector3(0, 1, 0.3f), ray.Origin);
        Near(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void PerspectivePointsRoundTripAndRaysPassThroughThePoint()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1000, ScreenHeight = 500 });
        var cam = NewCamera(orthographic: false);
        cam.Transform.Position = new Vector3(1, 2, -10);
        cam.Transform.EulerAngles = new Vector3(10, 20, 0);
        // The camera draws to the right half of the 1000-pixel screen, so screen x must fall
        // between 500 and 1000.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var world = new Vector3(2, 3, 4);

        var screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 500f, 1000f);
        Near(world, cam.ScreenToWorldPoint(screen));
        var ray = cam.ScreenPointToRay(screen);
        var toPoint = Vector3.Normalize(world - ray.Origin);
        // The ray passes through the point if its direction equals the one from its origin to that
        // point.
        Near(ray.Direction, toPoint);

        // A point straight ahead is at the viewport's centre whatever the rotation, with its
        // distance as z.
        Near(new Vector3(0.5f, 0.5f, 7f), cam.WorldToViewportPoint(cam.Transform.Position + cam.Transform.Forward * 7f));
    }

    [Fact]
    public void MainCameraAndRenderOrder()
    {
        using var host = new HeadlessHost();
        var a = NewCamera(true);
        a.Depth = 5;
        var b = NewCamera(true);
        b.Depth = -100;
        b.GameObject.Tag = "MainCamera";
        var off = NewCamera(true);
        off.Enabled = false;
        Assert.Same(b, Camera.Main);
        // Lower depth comes first, so -100 precedes 5. The disabled camera is left out here and in
        // AllCameras.
        Assert.Equal([b, a], Camera.InRenderOrder);
        Assert.Equal(2, Camera.AllCameras.Length);
    }

    [Fact]
    public void ASetAspectTakesThePlaceOfTheScreensUntilResetAndANonPositiveOneIsRefused()
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var cam = NewCamera(orthographic: true);
        Assert.Equal(4f / 3f, cam.Aspect, 5);
        cam.Aspect = 2f;
        Assert.Equal(2f, cam.Aspect);
        // The orthographic image is twice as wide as high: the right edge is at x 2.
        Assert.Equal(2f, cam.ScreenToWorldPoint(new Vector3(800, 300, 0)).X, 4);
        // The setter throws on zero, negative, NaN and infinite values. ResetAspect then returns
        // to the screen's 800 / 600.
        foreach (float bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => cam.Aspect = bad);
        cam.ResetAspect();
        Assert.Equal(4f / 3f, cam.Aspect, 5);
    }
}
