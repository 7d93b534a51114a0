using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// A picture tile with a delete button (report evidence, album photos): tapping the picture shows or
/// hides the delete button, and the delete button raises <see cref="Deleting"/>. Main loop only.
/// </summary>
public abstract class PictureTile : Behaviour
{
    public ImageLoadBehaviour loadBehaviour = null!;
    public Button clickBtn = null!;
    public Button deleteBtn = null!;

    /// <summary>The tile's position among its page's pictures.</summary>
    public int Index;

    protected override void Awake()
    {
        deleteBtn.Node.SetActive(false);
        clickBtn.OnClick.AddListener(() => deleteBtn.Node.SetActive(!deleteBtn.Node.ActiveSelf));
        deleteBtn.OnClick.AddListener(Deleting);
    }

    /// <summary>The delete button was tapped.</summary>
    protected abstract void Deleting();

    /// <summary>Builds a tile of <paramref name="size"/>: the picture (a button) and the delete button in its corner.</summary>
    public static T Build<T>(string name, float size)
        where T : PictureTile, new()
    {
        var node = Ui.Create(name).At(new Vector2(0, 1), Vector2.Zero, new Vector2(size, size));
        var picture = node.AddImage(Theme.ButtonNeutral, Theme.CardRadius, raycastTarget: true);
        var click = node.AddComponent<Button>();
        click.TargetGraphic = picture;
        var delete = Ui.Create("deleteBtn", node).At(new Vector2(1, 1), new Vector2(-8, -8), new Vector2(72, 72))
            .AddButton("×", Theme.TextPrimary with { A = 180 }, Theme.OnPrimary, Theme.BodySize, 36);
        var tile = node.AddComponent<T>();
        tile.loadBehaviour = node.AddComponent<ImageLoadBehaviour>();
        tile.loadBehaviour._RawImage = picture;
        tile.clickBtn = click;
        tile.deleteBtn = delete;
        return tile;
    }
}
