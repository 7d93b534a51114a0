namespace Pellamoor.Service;

/// <summary>The reply to a file upload; the client uses only <see cref="url"/>.</summary>
public sealed class UploadFileResult
{
    public long id;
    public string? name;
    public string? path;
    public string? url;
}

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

/// <summary>The three image URLs of an identity verification, held until they are sent.</summary>
public sealed class IdentityWitnessUp
{
    /// <summary>Back of the identity card.</summary>
    public string? back;

    /// <summary>Front of the identity card.</summary>
    public string? front;

    /// <summary>The user holding the card.</summary>
    public string? people;
}
