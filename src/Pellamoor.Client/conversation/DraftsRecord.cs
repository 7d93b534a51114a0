using Pellamoor.Platform.Services;
using Pellamoor.Shell;

namespace Pellamoor.Conversation;

/// <summary>The drafts file: one entry per chat with a draft.</summary>
public sealed class DraftsRecord
{
    public List<DraftRecord>? chats;
}
