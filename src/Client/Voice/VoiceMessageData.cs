using Scripting.Binding;

namespace Client.Voice;

/// <summary>One finished voice recording: its length in whole seconds and its encoded bytes.</summary>
[ScriptClass]
public sealed record VoiceMessageData([property: ScriptMember] int seconds, [property: ScriptMember] byte[] data);
