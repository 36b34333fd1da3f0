using System.Numerics;
using Client.Tests.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Games.Other;

/// <summary>The colour table's shadow as its cameras draw it: the projector's texture laid over the table.</summary>
public class ShadowProjectionTests
{
    private const int FaceLayer = 11;

    /// <summary>
    /// With the cubes' faces on their own layer (as the lobby's room puts them), the room's camera draws each table
    /// mesh a second time with the projection, right after the opaque meshes, carrying the shadow texture and the
    /// projector's frustum; the faces and the casters get none, and the shadow camera itself draws no projection.
    /// </summary>
    [Fact]
    public void TheRoomCameraLaysTheShadowTextureOverTheTableButNotOverTheCubesAndTheShadowCameraDrawsNone()
    {
        using var host = ColorCubeFixture.Host();
        var copy = ColorCubeFixture.Copy();
        foreach (var model in copy.GetComponentsInChildren<Transform>(true).Where(t => t.Name == "Model"))
            UI.Core.TarnTools.SetLayer(model.GameObject, FaceLayer);
        var room = copy.Transform.Find("RoomOnly/Camera")!.GameObject.GetComponent<Camera>()!;
        room.CullingMask |= 1 << FaceLayer;
        host.RunFrame();
        var shadow = copy.GetComponentInChildren<QorShadowProjector>()!;
        int caster = LayerMask.NameToLayer(QorShadowProjector.ShadowLayer);
        Assert.Equal((1 << caster) | (1 << FaceLayer), shadow.projector!.IgnoreLayers);

        var device = new RecordingDevice();
        RenderPipeline.RenderOne(host.Context, room, device);
        var projections = device.Draws.Where(d => d.Material.Shader.Name == ShaderCatalog.ProjectorShadow).ToList();
        var opaque = device.Draws.Where(d => d.Material.Shader.Name != ShaderCatalog.ProjectorShadow).ToList();
        // The receivers: every mesh the room's camera sees on a layer the projector does not ignore (the table and its rail).
        var receivers = copy.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled && (shadow.projector.IgnoreLayers & (1 << r.GameObject.Layer)) == 0
                && (room.CullingMask & (1 << r.GameObject.Layer)) != 0)
            .Select(r => r.MeshForDrawing(room, out var m) is null ? Matrix4x4.Identity : m).ToList();
        Assert.Contains(copy.Transform.Find("Table/TableTop")!.GameObject.GetComponent<MeshRenderer>(), copy.GetComponentsInChildren<MeshRenderer>());
        Assert.NotEmpty(projections);
        Assert.Equal(receivers.Count, projections.Count);
        Assert.All(projections, p =>
        {
            Assert.Contains(p.LocalToWorld, receivers);
            Assert.Same(shadow.shadowTexture, p.Material.GetTexture(Projector.TextureProperty));
        });
        // None for the faces: the cubes' draws each come once.
        int faces = copy.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsActiveAndEnabled && r.GameObject.Layer == FaceLayer);
        Assert.True(faces > 0);
        Assert.Equal(receivers.Count + faces, opaque.Count);
        int lastOpaque = device.Draws.FindLastIndex(d => d.Material.RenderQueue < ShaderCatalog.ProjectorQueue);
        Assert.True(device.Draws.FindIndex(d => d.Material.Shader.Name == ShaderCatalog.ProjectorShadow) > lastOpaque);

        // The table's middle, straight under the projector, lies inside its frustum; a point beside the table does not.
        var matrix = projections[0].Material.GetMatrix(ShaderCatalog.ProjectorMatrixProperty);
        Vector3 Clip(Vector3 world)
        {
            var p = Vector4.Transform(new Vector4(world, 1f), matrix);
            return new Vector3(p.X, p.Y, p.Z) / p.W;
        }
        var below = Clip(shadow.Transform.Position - new Vector3(0f, 10f, 0f));
        Assert.True(MathF.Abs(below.X) < 0.01f && MathF.Abs(below.Y) < 0.01f && below.Z is > -1f and < 1f, $"under the projector: {below}");
        Assert.True(MathF.Abs(Clip(shadow.Transform.Position + new Vector3(40f, -10f, 0f)).X) > 1f);

        device.Draws.Clear();
        RenderPipeline.RenderOne(host.Context, shadow.shadowCamera!, device);
        Assert.DoesNotContain(device.Draws, d => d.Material.Shader.Name == ShaderCatalog.ProjectorShadow);
    }
}
