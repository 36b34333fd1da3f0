using Scripting.Binding;

namespace Client.Games.Physics;

/// <summary>The pinko board's sounds, which its balls and holes play.</summary>
[ScriptClass]
public sealed class PinkoBallAudioManager : BoardAudio<PinkoBallAudioManager>
{
}
