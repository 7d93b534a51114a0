namespace Pellamoor.Service;

/// <summary>One album photo.</summary>
public sealed class PhotoInfo
{
    /// <summary>Photo id, used to delete it.</summary>
    public string? id;

    public string? url;
}
