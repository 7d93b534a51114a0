using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>What a journal record does to the store. Stored on disk: do not rename.</summary>
public static class JournalOp
{
    /// <summary>A message entered a chat's history (received, or sent by the user).</summary>
    public const string Add = "add";

    /// <summary>A stored message changed its delivery state (delivered, read, recalled, failed).</summary>
    public const string Status = "status";

    /// <summary>A chat left the chats list; its history stays.</summary>
    public const string Drop = "drop";
}
