/*
 * Runs weapon, projectile, UI scale, animation speed and flicker components inside a simulated
 * engine and checks the state they leave after a set number of frames. The weapon tests share one
 * layout: a camera at z -10, a wall in front of it at z 20, and the pointer at (640, 360) with
 * button 0 held. Most tests set the frame step to 0.1 s, so frame counts stand for exact times.
 * Templates are told from the copies made of them by the "(Clone)" suffix. Each test disposes its
 * own engine, and settings are made before the first frame that should see them.
 */
using System.Numerics;
using Client.Tests.Shell;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Client.UI.Views;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Ext;

public sealed class ProjectileEffectsTests
{
    /// <summary>
    /// Callers drop the returned camera, and no test hands it to a weapon. The MainCamera tag is
    /// what marks it as the camera of the scene, so it has to stay.
    /// </summary>
    private static Camera MainCamera()
    {
        var go = new GameObject("camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The collider is a cube centred on the z axis, so its near face lies at z minus half the
    /// size: a wall at 5 with size 1 begins at 4.5.
    /// </summary>
    private static BoxCollider Wall(string name, float z, float size = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        return box;
    }

    [Fact]
    public void AHeldButtonFiresAtTheFireRateOnlyWhileThePointerIsOverSomething()
    {
        using var engine = new TestEngine();
        engine.Host.FrameStep = 0.1f;
        MainCamera();
        var target = Wall("target", 20f, 10f);
        var flash = new GameObject("flash");
        var weapon = new GameObject("weapon").AddComponent<PFX_ProjectileObjectWeapon>();
        weapon.FlashFX = flash;
        // A scale other than one shows that the flash copy takes over the weapon's scale; with the
        // default scale the later check would prove nothing.
        weapon.Transform.LocalScale = new Vector3(2, 2, 2);
        var input = engine.Host.Context.Input;
        input.SetMousePosition(new Vector2(640, 360));
        input.SetMouseButton(0, true);

        var fired = new List<int>();
        for (int frame = 1; frame <= 6; frame++)
        {
            // Counting before and after one frame ties each new flash to the frame that made it,
            // whether or not earlier flashes still exist.
            int before = Flashes();
            engine.Host.RunFrame();
            if (Flashes() > before) fired.Add(frame);
        }
        // Two frames of 0.1 s pass per shot, and the first shot also waits until frame 2. A
        // different frame step changes this list.
        Assert.Equal([2, 4, 6], fired);
        Assert.True(weapon.IsFiring);
        Assert.Equal(new Vector3(2, 2, 2), GameObject.Find("flash(Clone)")!.Transform.LocalScale);

        // Over empty space nothing is fired, with the button still held.
        target.GameObject.SetActive(false);
        // The count is taken after the target is switched off, so flashes from the first six
        // frames do not matter. Six more frames would have held three shots.
        int count = Flashes();
        engine.Host.RunFrames(6);
        Assert.Equal(count, Flashes());

        // The exact name leaves out the template, which is called "flash" without the suffix.
        static int Flashes() => EngineObject.FindObjectsOfType<Transform>().Count(t => t.Name == "flash(Clone)");
    }

    [Fact]
    public void TheParticleWeaponEmitsOneParticlePerSystemAndShot()
    {
        using var engine = new TestEngine();
        engine.Host.FrameStep = 0.1f;
        MainCamera();
        Wall("target", 20f, 10f);
        var system = new GameObject("sparks").AddComponent<ParticleSystem>();
        // With the system's own emission off, the particles counted at the end come from the
        // weapon alone.
        system.Emission.Enabled = false;
        var weapon = new GameObject("weapon").AddComponent<PFX_ProjectileParticlesWeapon>();
        weapon.ParticleSystems = [system];
        engine.Host.Context.Input.SetMousePosition(new Vector2(640, 360));
        engine.Host.Context.Input.SetMouseButton(0, true);
        engine.Host.RunFrames(4);
        // Four frames of 0.1 s hold two shots, on frames 2 and 4 as with the object weapon, and
        // one system gives one particle per shot.
        Assert.Equal(2, system.ParticleCount);
    }

    [Fact]
    public void AProjectileFliesThroughPassThroughCollidersAndStopsAtAnythingElse()
    {
        using var engine = new TestEngine();
        engine.Host.FrameStep = 0.1f;
        // The marker text inside the name is what makes this collider one to fly through. It fills
        // z 1.5 to 2.5, in front of the wall whose near face is at 4.5.
        Wall("glass " + AnimationTexts.PassThroughColliderText, 2f);
        Wall("wall", 5f);
        var impact = new GameObject("impact");
        // The template is kept far from the flight path, so a copy found near the wall must have
        // been placed by the hit.
        impact.Transform.Position = new Vector3(0, -100, 0);

        var go = new GameObject("projectile");
        go.AddComponent<SphereCollider>().Radius = 0.1f;
        var projectile = go.AddComponent<PFX_ProjectileObject>();
        projectile.ImpactFX = impact;
        var trailGo = new GameObject("trail");
        // As a child, the trail would be destroyed along with the projectile; the checks after the
        // hit depend on it being detached first.
        trailGo.Transform.SetParent(go.Transform, false);
        var trail = trailGo.AddComponent<ParticleSystem>();
        trail.Play();
        projectile.FXToDeatch = trail;

        // Fixed steps reach a component from the frame after its start.
        engine.Host.RunFrames(3);
        // Past 2.5 the projectile has left the far side of the glass, so it went through and did
        // not merely reach it.
        Assert.True(go.Transform.Position.Z > 2.5f);
        Assert.True(EngineObject.Exists(go));
        engine.Host.RunFrames(2);

        Assert.False(EngineObject.Exists(go));
        var copy = GameObject.Find("impact(Clone)")!;
        // The bounds work out to 4.0 and 4.36, so the impact sits in front of the wall's face at
        // 4.5 and not inside the wall.
        Assert.InRange(copy.Transform.Position.Z, 4.5f - 0.15f - 0.35f, 4.5f - 0.15f + 0.01f);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        // After the hit the trail lives on without a parent and without emitting, which lets
        // particles already in the air fade out.
        Assert.True(EngineObject.Exists(trail));
        Assert.Null(trail.Transform.Parent);
        Assert.False(trail.IsEmitting);
        // Another 21 frames are 2.1 s, by which time both the detached trail and the impact copy
        // have been removed.
        engine.Host.RunFrames(21);
        Assert.False(EngineObject.Exists(trail));
        Assert.False(EngineObject.Exists(copy));
    }

    [Fact]
    public void TheWeaponsProjectileCopyTakesItsSettingsAndWidensItsTrails()
    {
        using var engine = new TestEngine();
        engine.Host.FrameStep = 0.1f;
        MainCamera();
        Wall("target", 20f, 10f);
        var template = new GameObject("bullet");
        template.Transform.Position = new Vector3(0, 500, 0);
        var bullet = template.AddComponent<PFX_ProjectileObject>();
        // The template's speed differs from the weapon's 3, so the value read from the copy can
        // only have come from the weapon.
        bullet.Speed = 0f;
        template.AddComponent<TrailRenderer>().WidthMultiplier = 1.5f;
        var weapon = new GameObject("weapon").AddComponent<PFX_ProjectileObjectWeapon>();
        weapon.ProjectileFX = bullet;
        weapon.Speed = 3f;
        weapon.ImpactOffset = 0.5f;
        weapon.Transform.LocalScale = new Vector3(2, 2, 2);
        engine.Host.Context.Input.SetMousePosition(new Vector2(640, 360));
        engine.Host.Context.Input.SetMouseButton(0, true);
        // Two frames are enough for exactly one shot, which the Single call below relies on.
        engine.Host.RunFrames(2);

        // The template carries the same component, so the search has to filter by the clone's
        // name.
        var copy = EngineObject.FindObjectsOfType<PFX_ProjectileObject>().Single(p => p.Name == "bullet(Clone)");
        Assert.Equal((3f, 0.5f), (copy.Speed, copy.ImpactOffset));
        // The trail width is multiplied by the weapon's scale: 1.5 × 2 = 3. Scaling the transform
        // is checked separately below.
        Assert.Equal(3f, copy.GetComponent<TrailRenderer>()!.WidthMultiplier);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
    }

    [Fact]
    public void TheEffectScaleFollowsTheScreenWidth()
    {
        using var engine = new TestEngine(screenWidth: 1080, screenHeight: 1920);
        var scale = new GameObject("effect").AddComponent<QorUIEffectScale>();
        engine.Host.RunFrames(1);
        // 1080 / 1920 = 0.5625, applied to all three axes.
        Assert.Equal(new Vector3(0.5625f), scale.Transform.LocalScale);
    }

    [Fact]
    public void SetAnimationSpeedChangesOnlyAClipTheComponentHas()
    {
        using var engine = new TestEngine();
        var animation = new GameObject("animated").AddComponent<Animation>();
        animation.AddClip(new AnimationClip("spin") { Length = 1f }, "spin");
        AnimationUtil.SetAnimationSpeed(animation, "spin", 2f);
        // Neither an unknown clip name nor a null component may throw, and the unknown name must
        // not add a state, which the Single check at the end confirms.
        AnimationUtil.SetAnimationSpeed(animation, "missing", 3f);
        AnimationUtil.SetAnimationSpeed(null, "spin", 3f);
        Assert.Equal(2f, animation["spin"]!.Speed);
        Assert.Single(animation.AllStates);
    }

    [Fact]
    public void TheFlickerRangeIsInTheDrawCallsMaterialWhenItRenders()
    {
        using var scene = new UiScene();
        var texture = UiScene.Child(scene.Panel, "flicker").AddComponent<UITexture>();
        texture.mainTexture = Texture2D.WhiteTexture;
        texture.SetDimensions(50, 50);
        var flicker = texture.GameObject.AddComponent<QorFlickerControl>();
        flicker.range = 0.7f;
        scene.Frame(2);
        // The value is read from the material of the recorded draw call, not from the component,
        // so it proves that the range reached what was rendered.
        var drawn = Assert.Single(scene.Device.Draws, d => d.MainTexture == Texture2D.WhiteTexture);
        Assert.Equal(0.7f, drawn.Material.GetFloat(AnimationTexts.FlickerRangeProperty));
        // A change after the first draw has to arrive with the next frame, so setting the range
        // once at start would fail here.
        flicker.range = 0.3f;
        scene.Frame(1);
        Assert.Equal(0.3f, scene.Device.Draws.Single(d => d.MainTexture == Texture2D.WhiteTexture).Material.GetFloat(AnimationTexts.FlickerRangeProperty));
    }
}
