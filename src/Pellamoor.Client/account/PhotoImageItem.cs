namespace Pellamoor.Account;

/// <summary>One album tile of the profile editor; deleting it asks the page (<see cref="OnDelete"/>). Main loop only.</summary>
public sealed class PhotoImageItem : PictureTile
{
    /// <summary>The photo's id as text.</summary>
    public string photoid = "";

    /// <summary>Runs when the delete button is tapped (the page asks the service to delete the photo).</summary>
    public Action<PhotoImageItem>? OnDelete;

    protected override void Deleting() => OnDelete?.Invoke(this);
}
