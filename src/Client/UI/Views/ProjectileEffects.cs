using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.UI.Views;

/// <summary>
/// A projectile that flies along its forward direction in the physics step and, at its first contact with anything
/// but a pass-through collider, leaves an impact effect, lets its trailing effect die out and is destroyed.
/// </summary>
public sealed class PFX_ProjectileObject : Behaviour, IContactBeginHandler
{
    /// <summary>The particle effect trailing the projectile; detached and stopped at the impact.</summary>
    public ParticleSystem? FXToDeatch;
    public float Speed = 15f;
    public GameObject? ImpactFX;
    public float ImpactFXDestroyDelay = 2f;
    public float ImpactOffset = 0.15f;

    protected override void FixedUpdate()
    {
        if (Speed != 0f) Transform.Position += Transform.Forward * (Speed * Time.DeltaTime);
    }

    public void OnContactBegin(Collision collision)
    {
        if (collision.GameObject.Name.Contains(AnimationTexts.PassThroughColliderText, StringComparison.Ordinal)) return;
        Speed = 0f;
        if (EngineObject.Exists(ImpactFX))
        {
            var impact = Instantiate(ImpactFX!, collision.Point + collision.Normal * ImpactOffset, Quaternion.Identity);
            impact.Transform.LocalScale = Transform.LocalScale;
            Destroy(impact, ImpactFXDestroyDelay);
        }
        if (EngineObject.Exists(FXToDeatch))
        {
            FXToDeatch!.Transform.SetParent(null, worldPositionStays: true);
            FXToDeatch.Stop(withChildren: true);
            Destroy(FXToDeatch.GameObject, ImpactFXDestroyDelay);
        }
        Destroy(GameObject);
    }
}

/// <summary>What the two weapons share: aiming at the point under the pointer and the fire button's state.</summary>
public abstract class PFX_WeaponBase : Behaviour
{
    public float FireRate = 0.15f;

    private bool firing;
    private float sinceLastShot;

    public bool IsFiring => firing;

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camera) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit)) return;
        Transform.LookAt(hit.Point);
        if (Input.GetMouseButtonDown(0)) firing = true;
        if (Input.GetMouseButtonUp(0)) firing = false;
        sinceLastShot += Time.DeltaTime;
        if (!firing || sinceLastShot < FireRate) return;
        Fire();
        sinceLastShot = 0f;
    }

    protected abstract void Fire();
}

/// <summary>A weapon that fires projectile copies, with a muzzle flash, towards the point under the pointer while the button is held.</summary>
public sealed class PFX_ProjectileObjectWeapon : PFX_WeaponBase
{
    public float Speed = 15f;
    public float ImpactOffset = 0.15f;
    public GameObject? FlashFX;
    public PFX_ProjectileObject? ProjectileFX;
    public GameObject? ImpactFX;
    public float DestroyDelay = 3f;
    public float FlashFXDestroyDelay = 2f;
    public float ImpactFXDestroyDelay = 2f;

    protected override void Fire()
    {
        var t = Transform;
        if (EngineObject.Exists(FlashFX))
        {
            var flash = Instantiate(FlashFX!, t.Position, t.Rotation);
            flash.Transform.LocalScale = t.LocalScale;
            Destroy(flash, FlashFXDestroyDelay);
        }
        if (!EngineObject.Exists(ProjectileFX)) return;
        var projectile = Instantiate(ProjectileFX!, t.Position, t.Rotation);
        projectile.Transform.Rotation = t.Rotation;
        projectile.Speed = Speed;
        projectile.ImpactFX = ImpactFX;
        projectile.ImpactFXDestroyDelay = ImpactFXDestroyDelay;
        projectile.ImpactOffset = ImpactOffset;
        projectile.Transform.LocalScale = t.LocalScale;
        foreach (var trail in projectile.GetComponentsInChildren<TrailRenderer>(includeInactive: true))
            trail.WidthMultiplier *= t.LocalScale.X;
        Destroy(projectile.GameObject, DestroyDelay);
    }
}

/// <summary>A weapon that emits one particle from each of its systems per shot.</summary>
public sealed class PFX_ProjectileParticlesWeapon : PFX_WeaponBase
{
    public ParticleSystem[] ParticleSystems = [];

    protected override void Fire()
    {
        foreach (var system in ParticleSystems)
            if (EngineObject.Exists(system)) system.Emit(1);
    }
}
