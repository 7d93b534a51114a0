using Pellamoor.Realtime;

namespace Pellamoor.Conversation;

/// <summary>A message whose text holds the query: <see cref="Start"/> and <see cref="Length"/> mark the hit in its content.</summary>
public readonly record struct SearchHit(string ChatId, ChatMsg Msg, int Start, int Length);
