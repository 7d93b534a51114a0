namespace Pellamoor.Service;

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
