using Engine;

namespace Client.Voice;

/// <summary>The local voice controller's settings shared by the voice components.</summary>
public sealed partial class LocalVoiceController
{
    private static readonly ContextLocal<int> recordMaxLength = new(() => 40);

    /// <summary>Seconds a recording may last; also the length of the clip a voice player makes when it starts.</summary>
    public static int RecordMaxLength
    {
        get => recordMaxLength.Value;
        set => recordMaxLength.Value = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A recording lasts at least a second.");
    }
}
