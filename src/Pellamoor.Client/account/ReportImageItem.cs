using Pellamoor.Platform.UI;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// One evidence picture of the report page: tapping the picture shows or hides its delete button, and
/// the delete button runs <see cref="Ondelete"/>. Main loop only.
/// </summary>
public sealed class ReportImageItem : Behaviour
{
    public ImageLoadBehaviour loadBehaviour = null!;
    public Button clickBtn = null!;
    public Button deleteBtn = null!;

    /// <summary>The number of pictures before this one when it was added.</summary>
    public int Index;

    /// <summary>Runs when the delete button is tapped (the page removes and destroys the tile).</summary>
    public Action<ReportImageItem>? Ondelete;

    /// <summary>The uploaded picture's URL.</summary>
    public string url = "";

    protected override void Awake()
    {
        deleteBtn.Node.SetActive(false);
        clickBtn.OnClick.AddListener(() => deleteBtn.Node.SetActive(!deleteBtn.Node.ActiveSelf));
        deleteBtn.OnClick.AddListener(() => Ondelete?.Invoke(this));
    }
}
