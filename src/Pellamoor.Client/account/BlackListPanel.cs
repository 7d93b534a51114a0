using System.Numerics;
using Pellamoor.Composition;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// The 黑名单 page, opened from the settings: the users the signed-in user has blocked, as the
/// service lists them, each with 解除拉黑. Unblocking asks the service and takes the row away only
/// once it agreed. Each opening loads the list afresh; an empty list says so. Main loop only.
/// </summary>
public sealed class BlackListPanel : Home_PanelBase
{
    public const string Title = "黑名单";
    public const string EmptyText = "黑名单为空";
    public const string UnblockCaption = "解除拉黑";
    public const string UnblockedToast = "已解除拉黑";
    public const int PageSize = 100;

    public Button backBtn = null!;
    public Node rowParent = null!;
    public Text emptyText = null!;

    internal IConsoleLog? Console;

    // Counts the openings; a list asked for by an earlier opening is not shown.
    private int openSerial;

    /// <summary>The ids of the users shown, in order.</summary>
    public List<string> Shown { get; } = new();

    /// <summary>The template of "panels/BlackListPage".</summary>
    public static BlackListPanel Create(AppServices services)
    {
        Node rows = null!;
        Text empty = null!;
        var panel = PageTemplate.BuildSubPage<BlackListPanel>(PanelName.NodeName(PanelName.BlackListPage), "backBtn", Title, out var back, out _, body =>
        {
            var viewport = Ui.Create("Viewport", body).Fill();
            viewport.AddImage(Color.Transparent, raycastTarget: true);
            rows = Ui.Create("rowParent", viewport).TopBand(0);
            var column = rows.AddComponent<VerticalLayoutGroup>();
            column.Padding = new Padding(32, 32, 24, 48);
            column.Spacing = 20;
            column.ChildControlWidth = true;
            column.ChildControlHeight = false;
            column.ChildForceExpandWidth = true;
            column.ChildForceExpandHeight = false;
            rows.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            var scroll = viewport.AddComponent<ScrollRect>();
            scroll.Content = rows;
            scroll.Viewport = viewport;
            empty = Ui.Create("emptyText", body).TopBand(120, 100, Theme.PagePadding, Theme.PagePadding)
                .AddText(EmptyText, Theme.BodySize, Theme.TextHint);
            empty.Node.SetActive(false);
        });
        panel.Console = services.Log;
        panel.backBtn = back;
        panel.rowParent = rows;
        panel.emptyText = empty;
        return panel;
    }

    public override void OpenPanel()
    {
        base.OpenPanel();
        Load();
    }

    /// <summary>Asks the service for the blocked users and shows them in place of what was shown.</summary>
    public void Load()
    {
        var serial = ++openSerial;
        RequestManager.GetInstance().GetBlockedUsers(0, PageSize,
            page =>
            {
                if (serial == openSerial)
                    Show(page.list ?? []);
            },
            msg =>
            {
                Console?.Error("黑名单获取失败：" + msg);
                if (serial == openSerial)
                    Toast.Instance?.ShowToast("黑名单获取失败：" + msg);
            });
    }

    /// <summary>Unblocks <paramref name="id"/>; its row goes once the service agreed.</summary>
    public void Unblock(string id)
    {
        RequestManager.GetInstance().UnblockUser(id,
            _ =>
            {
                Toast.Instance?.ShowToast(UnblockedToast);
                // The user is listed again by the service: the feed shows them on its next look.
                Discovery.MainPageDataManager.Instance.ReloadLists();
                var at = Shown.IndexOf(id);
                if (at < 0)
                    return;
                Shown.RemoveAt(at);
                rowParent.Children[at].Destroy();
                emptyText.Node.SetActive(Shown.Count == 0);
            },
            msg => Toast.Instance?.ShowToast("解除拉黑失败：" + msg));
    }

    protected override void Awake()
    {
        base.Awake();
        backBtn.OnClick.AddListener(() => PanelManager.instence?.Back());
    }

    private void Show(List<MainPageUserInfo> users)
    {
        foreach (var child in rowParent.Children.ToList())
            child.Destroy();
        Shown.Clear();
        foreach (var user in users)
        {
            if (user?.id is not { Length: > 0 } id)
                continue;
            Shown.Add(id);
            Row(rowParent, user).OnClick.AddListener(() => Unblock(id));
        }

        emptyText.Node.SetActive(Shown.Count == 0);
    }

    /// <summary>One blocked user: avatar, nickname and the unblock button, which is returned.</summary>
    private static Button Row(Node parent, MainPageUserInfo user)
    {
        var row = Ui.Create("BlackUserItem", parent);
        row.SizeDelta = new Vector2(0, 180);
        row.AddImage(Theme.Card, 36);
        row.AddComponent<LayoutElement>().PreferredHeight = 180;
        var head = Ui.Create("headImage", row).At(new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(120, 120));
        head.AddImage(Theme.PrimarySoft, 60);
        head.AddComponent<ImageLoadBehaviour>().Load(user.avatar);
        Ui.Create("nickText", row).At(new Vector2(0f, 0.5f), new Vector2(184, 0), new Vector2(480, 64))
            .AddText(user.nick ?? "", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        return Ui.Create("unblockBtn", row).At(new Vector2(1f, 0.5f), new Vector2(-32, 0), new Vector2(220, 76))
            .AddButton(UnblockCaption, Theme.PrimarySoft, Theme.Primary, Theme.SmallSize, 38);
    }
}
