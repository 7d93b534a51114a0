using Pellamoor.Protocol;

namespace Pellamoor.Realtime;

/// <summary>The request for the messages kept while the user was offline (command 19).</summary>
public sealed class OfflineMsgReqs
{
    public int cmd = ChatCommands.OfflineRequest;
    public string? userId;
    public int type;
}
