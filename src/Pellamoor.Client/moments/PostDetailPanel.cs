/*
 * Shows a post and its comments as rows of one list: row 0 is the post, comment i sits at row i +
 * 1, and an empty model closes the list as its footer. Create builds the nodes and Awake wires
 * their events; Open then leads to Show, which sets the post and asks for comments, and nearing
 * the end asks for more. A change to Comments needs the matching change to the list's rows, or
 * later inserts and removals hit the wrong row. Answers to page, comment and like requests are
 * compared with serial, so one from before the latest Show leaves the new post alone.
 */
using System.Numerics;
using Pellamoor.Composition;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Moments;

/// <summary>
/// One post with its comments, oldest first, loaded page by page as the reader nears the end, and a
/// field to comment at the bottom. Comments go through the word filter; the commenter and the post's
/// author may delete a comment. A like or a comment here also changes the card in the feed the post
/// was opened from. Main loop only.
/// </summary>
public sealed class PostDetailPanel : Home_PanelBase
{
    public const int PageSize = 20;
    /// <summary>
    /// Measured after trimming and before the word filter, so 200 characters pass and 201 are
    /// refused.
    /// </summary>
    public const int MaxCommentLength = 200;

    public Button BackBtn = null!;
    public PostListView list = null!;
    public InputField commentInput = null!;
    public Button sendCommentBtn = null!;
    internal IConsoleLog? Console;

    /// <summary>
    /// The feed whose card RefreshCard updates; null when there is none, and then just this page
    /// changes.
    /// </summary>
    private MomentsFeed? source;
    /// <summary>
    /// Where the next page starts, as the service last gave it; empty asks from the beginning.
    /// </summary>
    private string cursor = "";
    /// <summary>
    /// Goes up with each Show. A request keeps the value it started with, and its callback compares
    /// the two to notice that another Show came in between.
    /// </summary>
    private int serial;
    /// <summary>
    /// True from sending a comment until its success or failure callback, so a second tap or submit
    /// can't post it twice.
    /// </summary>
    private bool sending;

    public PostInfo? Post { get; private set; }

    public List<CommentInfo> Comments { get; } = [];

    public FeedState State { get; private set; } = FeedState.Idle;

    /// <summary>The template of "panels/PostDetail".</summary>
    public static PostDetailPanel Create(AppServices services)
    {
        var console = services.Log;
        const float composer = 150f;
        // Both are assigned inside the body callback, which has to run before BuildSubPage
        // returns, because bottom is used right after it.
        PostListView list = null!;
        Node bottom = null!;
        var panel = PageTemplate.BuildSubPage<PostDetailPanel>(PanelName.NodeName(PanelName.PostDetailPage), "BackBtn", "动态详情", out var back, out _, body =>
        {
            list = PostListView.Build(Ui.Create("Posts", body).Fill(0, 0, 0, composer), spacing: 2, defaultItemSize: 300);
            bottom = Ui.Create("commentBar", body).BottomBand(composer);
        });
        bottom.AddImage(Theme.Card);
        Ui.Create("Divider", bottom).TopBand(2).AddImage(Theme.Divider);
        // The right margin of 240 clears the send button: 32 inset plus 184 width is 216, leaving
        // a gap of 24. The height, 150 - 28 - 28 = 94, equals the button's.
        var field = Ui.Create("commentInput", bottom).Fill(32, 240, 28, 28);
        var background = field.AddImage(Theme.Page, 47, raycastTarget: true);
        var hint = Ui.Create("Placeholder", field).Fill(40, 40, 0, 0).AddText("写评论…", Theme.BodySize, Theme.TextHint, TextAnchor.MiddleLeft);
        var text = Ui.Create("Text", field).Fill(40, 40, 0, 0).AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var input = field.AddInputField(background, text, hint, Theme.ButtonNeutral);
        input.LineType = InputLineType.SingleLine;
        var send = Ui.Create("sendCommentBtn", bottom).At(new Vector2(1f, 0.5f), new Vector2(-32, 0), new Vector2(184, 94))
            .AddButton("发送", Theme.Primary, Theme.OnPrimary, Theme.CaptionSize, 47);

        panel.Console = console;
        panel.BackBtn = back;
        panel.list = list;
        panel.commentInput = input;
        panel.sendCommentBtn = send;
        return panel;
    }

    /// <summary>Opens the post page on <paramref name="post"/>, opened from <paramref name="feed"/>'s list.</summary>
    public static void Open(PostInfo post, MomentsFeed feed)
    {
        if (PanelManager.instence?.OpenPanel<PostDetailPanel>(PanelName.PostDetailPage) is { } detail)
            detail.Show(post, feed);
    }

    /// <summary>Shows <paramref name="post"/> and loads its comments; <paramref name="feed"/> is the list it was opened from.</summary>
    public void Show(PostInfo post, MomentsFeed? feed)
    {
        ArgumentNullException.ThrowIfNull(post);
        Post = post;
        source = feed;
        Comments.Clear();
        cursor = "";
        // Raised before LoadComments, so that the new request takes the new number and older ones
        // no longer match.
        serial++;
        commentInput.Text = "";
        ShowRows();
        LoadComments();
    }

    /// <summary>Asks for the next page of comments unless one is on its way, the last failed, or all are here.</summary>
    public void LoadComments()
    {
        // End blocks loading only together with a cursor. After Show has emptied the cursor, an
        // End left by the previous post lets the first page through. A Failed state doesn't block
        // here either.
        if (Post?.id is not { } id || State is FeedState.Loading || (State is FeedState.End && cursor.Length > 0))
            return;
        var request = serial;
        SetState(FeedState.Loading);
        RequestManager.GetInstance().GetComments(id, cursor, PageSize, page =>
        {
            if (request != serial)
                return;
            // A comment sent from here is already in Comments and may come again in a later page,
            // so ids already held are skipped.
            var known = Comments.Select(c => c.id).ToHashSet(StringComparer.Ordinal);
            var added = (page.list ?? []).Where(c => !known.Contains(c.id)).ToList();
            Comments.AddRange(added);
            // A page without a cursor keeps the former one.
            cursor = page.cursor ?? cursor;
            // Inserting at Count - 1 puts the rows just before the footer: with 3 comments there
            // are 5 rows, so new ones start at row 4 and the footer moves down.
            if (added.Count > 0)
                list.Items.InsertItems(list.Items.Count - 1, added.Select(c => new PostModel { Comment = c }));
            SetState(page.hasMore ? FeedState.Idle : FeedState.End);
        }, failure =>
        {
            if (request != serial)
                return;
            SetState(FeedState.Failed);
            Toast.Instance?.ShowToast("评论加载失败：" + failure);
        });
    }

    /// <summary>Sends what the field holds as a comment, filtered; says why when it cannot.</summary>
    public void SendComment()
    {
        if (Post?.id is not { } id || sending)
            return;
        var text = commentInput.Text.Trim();
        if (text.Length == 0)
        {
            Toast.Instance?.ShowToast("评论内容不能为空");
            return;
        }
        if (text.Length > MaxCommentLength)
        {
            Toast.Instance?.ShowToast("评论最多200字");
            return;
        }
        sending = true;
        sendCommentBtn.Interactable = false;
        var request = serial;
        RequestManager.GetInstance().CommentPost(id, SensitiveWordUtil.ReplaceSensitiveWords(text), comment =>
        {
            // Reset before the serial check, because the flag and the button are shared by
            // successive posts; returning first would leave sending blocked after a switch.
            sending = false;
            sendCommentBtn.Interactable = true;
            if (request != serial)
                return;
            commentInput.Text = "";
            Comments.Add(comment);
            list.Items.InsertOne(list.Items.Count - 1, new PostModel { Comment = comment });
            Post.comments++;
            RefreshCard();
        }, failure =>
        {
            sending = false;
            sendCommentBtn.Interactable = true;
            // The text stays in the field, so nothing typed is lost.
            Toast.Instance?.ShowToast("评论失败：" + failure);
        });
    }

    protected override void Awake()
    {
        base.Awake();
        BackBtn.OnClick.AddListener(() => PanelManager.instence?.Back());
        sendCommentBtn.OnClick.AddListener(SendComment);
        commentInput.OnSubmit.AddListener(_ => SendComment());
        list.FooterState = () => State;
        list.IsEmpty = () => Comments.Count == 0;
        list.EmptyText = "还没有评论";
        list.RetryRequested += () =>
        {
            // A retry counts only after a failure, so it can't start a load from another state.
            if (State == FeedState.Failed)
            {
                SetState(FeedState.Idle);
                LoadComments();
            }
        };
        list.NearEnd = index =>
        {
            // Requires Idle, which is stricter than LoadComments itself: after a failure,
            // scrolling doesn't repeat the request, and the user has to ask for it.
            if (index >= list.Items.Count - 1 - PostListView.LoadAheadRows && State == FeedState.Idle)
                LoadComments();
        };
        // Without a signed-in user id nothing may be deleted.
        list.MayDelete = comment => Me() is { } me && (comment.userId == me || Post?.userId == me);
        list.DeleteComment += Delete;
        list.LikeRequested += Like;
        list.OpenAuthor += post => Profiles.Open(post.userId, post.nick, post.avatar, post.sex, post.age, Console);
        list.OpenCommenter += comment => Profiles.Open(comment.userId, comment.nick, comment.avatar, 0, 20, Console);
        list.OpenPicture += PictureViewerPanel.Open;
    }

    private static string? Me() => Pellamoor.Signin.LoginManager.GetInstance().LoginInfo?.user?.id;

    private void ShowRows()
    {
        var rows = new List<PostModel> { new() { Post = Post, Expanded = true } };
        rows.AddRange(Comments.Select(c => new PostModel { Comment = c }));
        rows.Add(new PostModel());
        list.Items.ResetItems(rows);
    }

    private void Like(PostInfo post)
    {
        // Asks for the opposite of the present like, and changes nothing on screen until the
        // service answers.
        var request = serial;
        RequestManager.GetInstance().LikePost(post.id!, !post.liked, answer =>
        {
            if (request != serial)
                return;
            // The answer replaces the post both here and in row 0's model. Later comment counts
            // are changed on Post, so a row still holding the old object would not show them.
            Post = answer;
            list.Items[0].Post = answer;
            RefreshCard();
        }, failure => Toast.Instance?.ShowToast("操作失败：" + failure));
    }

    private void Delete(CommentInfo comment)
    {
        Toast.Instance?.ShowCommonToast("确定删除这条评论吗？", () =>
            RequestManager.GetInstance().DeleteComment(comment.id!, _ =>
            {
                // Looked up when the answer arrives, since the position may have changed while the
                // user confirmed or the service worked. After a Show that cleared the list the
                // comment isn't found, and nothing more is changed.
                var index = Comments.IndexOf(comment);
                if (index < 0)
                    return;
                Comments.RemoveAt(index);
                // The post takes row 0, so Comments[2] is row 3.
                list.Items.RemoveOne(index + 1);
                if (Post is { } post)
                {
                    // Stops at 0 if the post's count was lower than the comments really listed.
                    post.comments = Math.Max(0, post.comments - 1);
                    RefreshCard();
                }
            }, failure => Toast.Instance?.ShowToast("删除失败：" + failure)));
    }

    // The card here and the one in the feed show the same counts.
    private void RefreshCard()
    {
        // Marked before Refresh, so the refresh already finds the row's size flagged as changed.
        list.Items[0].HasPendingVisualSizeChange = true;
        list.Refresh();
        if (Post is { } post)
            source?.Update(post);
    }

    private void SetState(FeedState state)
    {
        // Set before ShowState, because the list reads State back through FooterState.
        State = state;
        list.ShowState();
    }
}
