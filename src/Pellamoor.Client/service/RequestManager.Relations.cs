using Pellamoor.Platform.Services;
using Pellamoor.Protocol;

namespace Pellamoor.Service;

/// <summary>Undoing a follow, and blocking: block, unblock and the list of blocked users. Main loop only.</summary>
public sealed partial class RequestManager
{
    public const string UnlikeUserUrl = ApiPaths.Index.Group + ApiPaths.Index.Unfollow;
    public const string BlockUserUrl = ApiPaths.User.Group + ApiPaths.User.Block;
    public const string UnblockUserUrl = ApiPaths.User.Group + ApiPaths.User.Unblock;
    public const string BlockedUsersUrl = ApiPaths.User.Group + ApiPaths.User.Blocked;

    /// <summary>Stops following <paramref name="id"/>; success only on code 200.</summary>
    public void UnlikeUser(string id, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        if (RefusedInPath("UnlikeUser", id, onfalse))
            return;
        var url = host + UnlikeUserUrl + "/" + id;
        Get(url, CurrentToken, AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }

    /// <summary>Blocks <paramref name="id"/>; success only when the service recorded it (code 200).</summary>
    public void BlockUser(string id, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        if (RefusedInPath("BlockUser", id, onfalse))
            return;
        var url = host + BlockUserUrl + "/" + id;
        console.Info("BlockUser Request: user " + id);
        PostJson(url, CurrentToken, "", AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }

    /// <summary>Lifts a block of <paramref name="id"/>; success only on code 200.</summary>
    public void UnblockUser(string id, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        if (RefusedInPath("UnblockUser", id, onfalse))
            return;
        var url = host + UnblockUserUrl + "/" + id;
        console.Info("UnblockUser Request: user " + id);
        PostJson(url, CurrentToken, "", AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }

    /// <summary>One page of the users the signed-in user has blocked, newest first.</summary>
    public void GetBlockedUsers(int currentPage, int pageSize, Action<MainPageUserInfoList>? onsuccess, Action<string>? onfalse)
    {
        var url = host + BlockedUsersUrl;
        var json = ServiceJson.Serialize(new PageRequest(currentPage, pageSize));
        PostJson(url, CurrentToken, json, AsData(url, onsuccess, onfalse), onfalse);
    }
}
