namespace Client.Tests.Voice;

/// <summary>
/// The voice pools and the resampler's scratch list are main-thread-only, as in the app; the voice tests share
/// them and so run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class VoiceCollection
{
    public const string Name = "Voice pools";
}
