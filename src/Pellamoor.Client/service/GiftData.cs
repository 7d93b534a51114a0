namespace Pellamoor.Service;

/// <summary>One gift of the catalogue.</summary>
public sealed class GiftData
{
    public string? id;
    public string? name;

    /// <summary>Price in coins.</summary>
    public double price;

    /// <summary>Picture shown in the gift picker.</summary>
    public string? thumbnail;

    /// <summary>The gift's video effect.</summary>
    public string? pic;

    /// <summary>Not used by the client.</summary>
    public string? media;
}
