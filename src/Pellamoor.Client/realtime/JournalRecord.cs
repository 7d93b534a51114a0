using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>
/// One change to the stored chats: the unit the journal writes and replays. A record holds the
/// message object itself until the worker writes it, so whatever state the message has by then is
/// written; a later change has a record of its own after this one, so replay ends in the same state.
/// </summary>
public sealed class JournalRecord
{
    public string? op;

    /// <summary>The chat id.</summary>
    public string? chat;

    /// <summary>For <see cref="JournalOp.Add"/>: the message.</summary>
    public ChatMsg? msg;

    /// <summary>For <see cref="JournalOp.Status"/>: the message id and its new state.</summary>
    public string? id;

    public int status;

    /// <summary>The chat's unread count after the change.</summary>
    public int unread;
}
