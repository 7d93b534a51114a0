using System.Numerics;
using Pellamoor.Composition;
using Pellamoor.Discovery;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Moments;

/// <summary>
/// The 动态 tab: what people post, in two lists — 推荐 (everyone's, newest first) and 同城 (posts
/// made in the user's located city) — over one recycling list of post cards. Opening the tab the
/// first time loads 推荐; a pull down at the top reloads; nearing the end loads more; the footer says
/// when all are shown, or offers a retry after a failure. A card's avatar opens its author's profile,
/// a picture the full-screen viewer, and its like button likes or unlikes. Main loop only.
/// </summary>
public sealed class MomentsPanel : Home_PanelBase
{
    public Button feedTab0 = null!;
    public Button feedTab1 = null!;
    public Button postBtn = null!;
    public PostListView list = null!;
    internal Node recommendedTip = null!;
    internal Node sameCityTip = null!;
    internal Text recommendedText = null!;
    internal Text sameCityText = null!;
    internal PullGesture pull = null!;
    internal IConsoleLog? Console;

    private bool shown;

    public MomentsFeed Feed { get; private set; } = null!;

    /// <summary>The template of "panels/ActivityPage".</summary>
    public static MomentsPanel Create(AppServices services)
    {
        var console = services.Log;
        var root = PageTemplate.Frame(PanelName.NodeName(PanelName.ActivityPage), out var bar);
        var recommended = MainPagePanel.Tab(bar, "feedTab0", "feedTip0", "推荐", Theme.PagePadding, out var recommendedTip, out var recommendedText);
        var sameCity = MainPagePanel.Tab(bar, "feedTab1", "feedTip1", "同城", Theme.PagePadding + 220, out var sameCityTip, out var sameCityText);

        var post = Ui.Create("postBtn", bar).At(new Vector2(1f, 0f), new Vector2(-Theme.PagePadding, 36), new Vector2(180, 96))
            .AddButton("发布", Theme.Primary, Theme.OnPrimary, Theme.CaptionSize, 48);

        var body = Ui.Create("Content", root).Fill(0, 0, Theme.TopBarHeight + 60, Theme.BottomMenuHeight);
        var list = PostListView.Build(body, spacing: 24, defaultItemSize: 600);
        var pull = list.Node.AddComponent<PullGesture>();

        var panel = root.AddComponent<MomentsPanel>();
        panel.panelType = PanelType.Single;
        panel.isLastPanel = true;
        panel.Console = console;
        panel.feedTab0 = recommended;
        panel.feedTab1 = sameCity;
        panel.postBtn = post;
        panel.recommendedTip = recommendedTip;
        panel.recommendedText = recommendedText;
        panel.sameCityTip = sameCityTip;
        panel.sameCityText = sameCityText;
        panel.list = list;
        panel.pull = pull;
        panel.MarkTab(MomentFeed.Recommended);
        return panel;
    }

    /// <summary>Shows <paramref name="feed"/> from its newest post.</summary>
    public void ShowFeed(MomentFeed feed)
    {
        MarkTab(feed);
        list.Items.ResetItems([]);
        Feed.Show(feed);
    }

    public override void OpenPanel()
    {
        base.OpenPanel();
        if (shown)
            return;
        shown = true;
        ShowFeed(MomentFeed.Recommended);
    }

    protected override void Awake()
    {
        base.Awake();
        Feed = new MomentsFeed(RequestManager.GetInstance());
        list.Follow(Feed);
        Feed.Failed += text =>
        {
            Console?.Warning("moments: " + text);
            Toast.Instance?.ShowToast(text);
        };
        list.OpenAuthor += post => Profiles.Open(post.userId, post.nick, post.avatar, post.sex, post.age, Console);
        list.LikeRequested += Feed.ToggleLike;
        list.DeletePost += post => PostActions.Delete(post, Feed);
        list.OpenPost += post => PostDetailPanel.Open(post, Feed);
        list.OpenPicture += PictureViewerPanel.Open;
        postBtn.OnClick.AddListener(() =>
        {
            if (PanelManager.instence?.OpenPanel<PostComposerPanel>(PanelName.PostComposerPage) is { } composer)
                composer.Show(Feed.Feed == MomentFeed.Recommended && Feed.AuthorId is null ? Feed : null);
        });
        feedTab0.OnClick.AddListener(() => ShowFeed(MomentFeed.Recommended));
        feedTab1.OnClick.AddListener(() => ShowFeed(MomentFeed.SameCity));
        pull.OnPullReleased.AddListener(sign =>
        {
            if (sign >= 0)
                Feed.Reload();
            else
                Feed.LoadMore();
        });
    }

    private void MarkTab(MomentFeed feed)
    {
        var recommended = feed == MomentFeed.Recommended;
        recommendedTip.SetActive(recommended);
        sameCityTip.SetActive(!recommended);
        recommendedText.Color = recommended ? Theme.TextPrimary : Theme.TabUnmarked;
        sameCityText.Color = recommended ? Theme.TabUnmarked : Theme.TextPrimary;
    }
}
