using System.Globalization;
using System.Text;
using Qor_EnginePhysics;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional;

/// <summary>
/// Writes body states and single values as raw <see cref="Fix64"/> integers, one record a line, so that a
/// trace compares bit for bit and a difference shows the step and the field it starts in.
/// </summary>
public sealed class RawStateWriter
{
    private readonly StringBuilder text = new();

    /// <summary>Starts the records of step <paramref name="step"/>.</summary>
    public RawStateWriter Step(int step)
    {
        text.Append("step ").Append(step.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return this;
    }

    /// <summary>Position, orientation, linear and angular velocity of <paramref name="body"/>.</summary>
    public RawStateWriter Body(string name, Entity body)
    {
        text.Append(' ').Append(name);
        Append(" p", body.Position);
        Append(" q", body.Orientation);
        Append(" v", body.LinearVelocity);
        Append(" w", body.AngularVelocity);
        text.Append('\n');
        return this;
    }

    public RawStateWriter Value(string name, Fix64 value)
    {
        text.Append(' ').Append(name).Append(' ').Append(Raw(value)).Append('\n');
        return this;
    }

    public RawStateWriter Value(string name, Vector2 value)
    {
        text.Append(' ').Append(name).Append(" (").Append(Raw(value.X)).Append(' ').Append(Raw(value.Y)).Append(")\n");
        return this;
    }

    public RawStateWriter Value(string name, Vector3 value)
    {
        text.Append(' ').Append(name);
        Append(string.Empty, value);
        text.Append('\n');
        return this;
    }

    public RawStateWriter Value(string name, Quaternion value)
    {
        text.Append(' ').Append(name);
        Append(string.Empty, value);
        text.Append('\n');
        return this;
    }

    public RawStateWriter Value(string name, bool value)
    {
        text.Append(' ').Append(name).Append(' ').Append(value ? "true" : "false").Append('\n');
        return this;
    }

    /// <summary>The records written so far.</summary>
    public override string ToString() => text.ToString();

    /// <summary>The raw integer of <paramref name="value"/> in invariant digits.</summary>
    public static string Raw(Fix64 value) => value.RawValue.ToString(CultureInfo.InvariantCulture);

    private void Append(string label, Vector3 v) =>
        text.Append(label).Append(" (").Append(Raw(v.X)).Append(' ').Append(Raw(v.Y)).Append(' ').Append(Raw(v.Z)).Append(')');

    private void Append(string label, Quaternion q) =>
        text.Append(label).Append(" (").Append(Raw(q.X)).Append(' ').Append(Raw(q.Y)).Append(' ').Append(Raw(q.Z)).Append(' ')
            .Append(Raw(q.W)).Append(')');
}
