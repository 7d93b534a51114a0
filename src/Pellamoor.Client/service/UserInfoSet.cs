namespace Pellamoor.Service;

/// <summary>The body of the first-profile and profile-editor updates.</summary>
public sealed class UserInfoSet
{
    public string avatar = "";
    public string desc = "";
    public string nick = "";

    /// <summary>"yyyy-MM-dd".</summary>
    public string birthDay = "";

    /// <summary>1 male, 2 female.</summary>
    public int sex;
}
