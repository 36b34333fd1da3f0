using System.Numerics;
using Engine;

namespace Client.Games.Other;

/// <summary>The colour cube table's handrail: it swings about the world X axis for a moment at each throw.</summary>
public sealed class Qorhanddrail : Behaviour
{
    /// <summary>Seconds a swing lasts.</summary>
    public const float SwingDuration = 0.3f;

    /// <summary>Degrees the rail turns per second while it swings.</summary>
    public const float SwingSpeed = 360f;

    [NonSerialized] public Vector3 restPosition;
    [NonSerialized] public Quaternion restRotation = Quaternion.Identity;
    [NonSerialized] public float swingTime;
    [NonSerialized] public bool swinging;

    /// <summary>The pose the rail returns to, taken each time it is enabled.</summary>
    protected override void OnEnable()
    {
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
    }

    /// <summary>Back to the rest pose.</summary>
    public void ResetPostion()
    {
        Transform.LocalPosition = restPosition;
        Transform.LocalRotation = restRotation;
    }

    public void OnStart()
    {
        swinging = true;
        swingTime = 0f;
    }

    protected override void Update()
    {
        if (!swinging) return;
        if (swingTime > SwingDuration)
        {
            swinging = false;
            return;
        }
        float dt = Time.DeltaTime;
        swingTime += dt;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, dt * SwingSpeed * (MathF.PI / 180f));
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }
}
