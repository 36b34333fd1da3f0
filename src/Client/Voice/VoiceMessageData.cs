namespace Client.Voice;

/// <summary>One finished voice recording: its length in whole seconds and its encoded bytes.</summary>
public sealed record VoiceMessageData(int seconds, byte[] data);
