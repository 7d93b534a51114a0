/*
 * Pairs a chat's id with its draft text for `DraftsRecord.chats`; either may be null.
 */
using Pellamoor.Platform.Services;
using Pellamoor.Shell;

namespace Pellamoor.Conversation;

public sealed class DraftRecord
{
    public string? chatId;
    public string? text;
}
