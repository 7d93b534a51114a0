namespace Pellamoor.Service;

/// <summary>One page of the main-page user list.</summary>
public sealed class MainPageUserInfoList
{
    /// <summary>Number of users the server has for the query, as decimal text.</summary>
    public string? total;

    public List<MainPageUserInfo>? list;
}
