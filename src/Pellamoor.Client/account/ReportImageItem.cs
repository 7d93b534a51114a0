namespace Pellamoor.Account;

/// <summary>One evidence picture of the report page; its delete button runs <see cref="Ondelete"/>. Main loop only.</summary>
public sealed class ReportImageItem : PictureTile
{
    /// <summary>Runs when the delete button is tapped (the page removes and destroys the tile).</summary>
    public Action<ReportImageItem>? Ondelete;

    /// <summary>The uploaded picture's URL.</summary>
    public string url = "";

    protected override void Deleting() => Ondelete?.Invoke(this);
}
