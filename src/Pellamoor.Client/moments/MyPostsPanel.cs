using System.Numerics;
using Pellamoor.Composition;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Moments;

/// <summary>
/// 我的动态: the signed-in user's own posts, newest first, each with 删除; loaded again at every
/// opening, so a post made or deleted elsewhere shows. Main loop only.
/// </summary>
public sealed class MyPostsPanel : Home_PanelBase
{
    public Button BackBtn = null!;
    public PostListView list = null!;
    internal IConsoleLog? Console;

    private bool openedAbove;

    public MomentsFeed Feed { get; private set; } = null!;

    /// <summary>The template of "panels/MyPosts".</summary>
    public static MyPostsPanel Create(AppServices services)
    {
        var console = services.Log;
        PostListView list = null!;
        var panel = PageTemplate.BuildSubPage<MyPostsPanel>(PanelName.NodeName(PanelName.MyPostsPage), "BackBtn", "我的动态", out var back, out _,
            body => list = PostListView.Build(body, spacing: 24, defaultItemSize: 600));
        list.EmptyText = "还没有发过动态";
        panel.Console = console;
        panel.BackBtn = back;
        panel.list = list;
        return panel;
    }

    public override void OpenPanel()
    {
        base.OpenPanel();
        // Back from a post or a picture opened here: the list stays where the user left it.
        if (openedAbove)
        {
            openedAbove = false;
            return;
        }
        list.Items.ResetItems([]);
        Feed.Show(MomentFeed.Recommended, list.Me() ?? "");
    }

    protected override void Awake()
    {
        base.Awake();
        Feed = new MomentsFeed(RequestManager.GetInstance());
        list.Follow(Feed);
        Feed.Failed += text => Toast.Instance?.ShowToast(text);
        list.LikeRequested += Feed.ToggleLike;
        list.DeletePost += post => PostActions.Delete(post, Feed);
        list.OpenPost += post =>
        {
            openedAbove = true;
            PostDetailPanel.Open(post, Feed);
        };
        list.OpenPicture += (post, index) =>
        {
            openedAbove = true;
            PictureViewerPanel.Open(post, index);
        };
        BackBtn.OnClick.AddListener(() => PanelManager.instence?.Back());
    }
}
