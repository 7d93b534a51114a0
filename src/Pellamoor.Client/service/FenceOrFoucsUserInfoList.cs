namespace Pellamoor.Service;

/// <summary>One page of the followers or followed list.</summary>
public sealed class FenceOrFoucsUserInfoList
{
    public string? total;
    public List<FensOrFoucsUserInfo>? list;
}
