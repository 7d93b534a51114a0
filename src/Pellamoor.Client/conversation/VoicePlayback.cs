using Pellamoor.Platform.Services;

namespace Pellamoor.Conversation;

/// <summary>A voice message's decoded clip, as given to the player.</summary>
public sealed record VoicePlayback(string? MsgId, IAudioClip Clip);
