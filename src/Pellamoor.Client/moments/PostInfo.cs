namespace Pellamoor.Moments;

// The moments' records as the service sends them, mapped by the service's one JSON mapping
// (ServiceJson): public fields by their exact names, missing members keep the values below.

/// <summary>One post: its author, a line, up to nine picture URLs, and how it is liked and commented.</summary>
public sealed class PostInfo
{
    public string? id;
    public string? userId;
    public string? nick;
    public string? avatar;
    public int sex;
    public int age = 20;
    public string? content;
    public List<string>? pictures;
    public string? city;

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public long createTime;
    public int likes;
    public int comments;

    /// <summary>Whether the signed-in user likes it.</summary>
    public bool liked;
}
