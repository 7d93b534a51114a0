using System.Globalization;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;

namespace Pellamoor.Desktop.Showcase;

/// <summary>One row of the showcase list; its height is known up front.</summary>
internal sealed record ShowcaseRow(int Index, string Title, string Detail, float Height);

/// <summary>A built row: a card with an avatar, a title and a wrapped detail text. Main loop only.</summary>
internal sealed class ShowcaseRowHolder : ViewsHolder
{
    public Image Avatar { get; private set; } = null!;

    public Text Title { get; private set; } = null!;

    public Text Detail { get; private set; } = null!;

    public override void CollectViews()
    {
        Avatar = Root.Find("Card/Avatar")!.GetComponent<Image>()!;
        Title = Root.Find("Card/Title")!.GetComponent<Text>()!;
        Detail = Root.Find("Card/Detail")!.GetComponent<Text>()!;
    }
}

/// <summary>
/// The showcase's recycling list: <see cref="ShowcasePage.RowCount"/> rows of four heights, of which
/// only those in view exist as nodes. Main loop only.
/// </summary>
internal sealed class ShowcaseList : ListView<ShowcaseRow, ShowcaseRowHolder>
{
    private static readonly string[] Details =
    [
        "今天天气不错，一起去喝咖啡吧。",
        "周末去爬山吗？听说山顶的日出很美，早上五点出发。",
        "刚看完一部电影，推荐给你：节奏紧凑，结尾出人意料，值得一看。Recommended!",
        "新开了一家川菜馆，麻婆豆腐和水煮鱼都很地道，价格也实惠，下班后一起去尝尝？地址在 http://x.cn/es 上，周末人多，最好提前订位。",
    ];

    private static readonly Color NoAvatar = Color.FromHex("#ffd1d9");

    // Fitted to one, one, two and three lines of detail text.
    private static readonly float[] Heights = [124, 132, 172, 212];

    /// <summary>Avatars the rows cycle through.</summary>
    public IReadOnlyList<ITexture> Avatars { get; set; } = [];

    public static ShowcaseRow Row(int index)
    {
        var kind = index * 7 % 4;
        return new ShowcaseRow(
            index,
            string.Create(CultureInfo.InvariantCulture, $"第 {index + 1} 行 · Row {index + 1}"),
            Details[kind],
            Heights[kind]);
    }

    /// <summary>Fills the list and tells it every row's height.</summary>
    public void Show(int count)
    {
        Data = new ListData<ShowcaseRow>(this);
        Data.ResetItems(Enumerable.Range(0, count).Select(Row));
        for (var i = 0; i < count; i++)
            SetItemSize(i, Data[i].Height);
    }

    /// <summary>The list's settings on the showcase page: the row template, insets and spacing.</summary>
    public static ListParams Layout() => new()
    {
        ItemTemplate = BuildRow,
        ContentPadding = new Padding(60, 60, 16, 40),
        ContentSpacing = 16,
        DefaultItemSize = 132,
    };

    /// <summary>The row template: a white card inset from the list's sides.</summary>
    public static Node BuildRow()
    {
        var row = new Node("Row");
        var card = row.Child("Card").Stretch(new Padding(0, 0, 0, 0));
        var background = card.AddComponent<Image>();
        background.Color = Color.White;
        background.CornerRadius = 24;
        var avatar = card.Child("Avatar").SetTopLeft(24, 20, 92, 92).AddComponent<Image>();
        avatar.CornerRadius = 46;
        avatar.RaycastTarget = false;
        var title = card.Child("Title").SetTopLeft(140, 16, 780, 48).AddComponent<Text>();
        title.FontSize = 34;
        title.Color = Color.FromHex("#262a33");
        title.RaycastTarget = false;
        var detail = card.Child("Detail").AddComponent<Text>();
        detail.Node.AnchorMin = new System.Numerics.Vector2(0, 0);
        detail.Node.AnchorMax = new System.Numerics.Vector2(1, 1);
        detail.Node.OffsetMin = new System.Numerics.Vector2(140, 12);
        detail.Node.OffsetMax = new System.Numerics.Vector2(-24, -68);
        detail.FontSize = 28;
        detail.Color = Color.FromHex("#8a909c");
        detail.RaycastTarget = false;
        return row;
    }

    protected override ShowcaseRowHolder CreateViewsHolder(int itemIndex)
    {
        var holder = new ShowcaseRowHolder();
        holder.Init(Parameters.ItemTemplate ?? BuildRow, Content, itemIndex);
        return holder;
    }

    protected override void UpdateViewsHolder(ShowcaseRowHolder holder)
    {
        var row = Data![holder.ItemIndex];
        holder.Title.Value = row.Title;
        holder.Detail.Value = row.Detail;
        holder.Avatar.Texture = Avatars.Count == 0 ? null : Avatars[row.Index % Avatars.Count];
        holder.Avatar.Color = Avatars.Count == 0 ? NoAvatar : Color.White;
    }
}
