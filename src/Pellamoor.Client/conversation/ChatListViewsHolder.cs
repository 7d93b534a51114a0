using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Conversation;

/// <summary>
/// One visible row of the chat list: the peer's avatar and nickname, the newest message's preview
/// and time, and the unread badge. A recycled row is drawn whole from its new chat, so nothing of
/// the chat it showed before remains. Main loop only.
/// </summary>
public sealed class ChatListViewsHolder : ViewsHolder
{
    /// <summary>The nickname of the system account's chat.</summary>
    public const string SystemNick = "系统消息";

    private const string Ellipsis = "…";

    public ImageLoadBehaviour m_head = null!;
    public Text m_nick = null!;
    public Text m_lastMsg = null!;
    public Text m_lastMsgTime = null!;
    public Text m_msgCount = null!;
    public ChatListItemBehaviour itemBehaviour = null!;

    internal ChatListScrollView? List;
    internal IConsoleLog? Console;

    private RowAvatar avatar = null!;

    /// <summary>The chat the row shows now.</summary>
    public ChatListModel? Model { get; private set; }

    /// <summary>The preview of a chat whose newest message was recalled: its text is gone.</summary>
    public const string RecalledPreview = "[消息已撤回]";

    /// <summary>The preview of a newest message by its type; a recalled message shows none of its content.</summary>
    public static string Preview(ChatMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (msg.status == ChatMsgStatus.Recalled)
            return RecalledPreview;
        return (ChatMsgType)msg.msgType switch
        {
            ChatMsgType.text => msg.content ?? "",
            ChatMsgType.image or ChatMsgType.tempimage => "[图片]",
            ChatMsgType.voice => "[语音消息]",
            ChatMsgType.gift => "[礼物]",
            ChatMsgType.vedio => "[视频]",
            ChatMsgType.music => "[音乐]",
            ChatMsgType.news => "[图文]",

            // A kind this version does not know shows nothing rather than another chat's text.
            _ => "",
        };
    }

    public override void CollectViews()
    {
        base.CollectViews();
        m_head = Need<ImageLoadBehaviour>("Head");
        m_nick = Need<Text>("NickText");
        m_lastMsg = Need<Text>("lastmsgText");
        m_lastMsgTime = Need<Text>("lastmsgTimeText");
        m_msgCount = Need<Text>("Head/add/Text");
        itemBehaviour = Root.GetComponent<ChatListItemBehaviour>() ?? throw new InvalidOperationException("a chat row needs a ChatListItemBehaviour on its root");
        itemBehaviour.m_msgCount = m_msgCount;
        itemBehaviour.List = List;
        itemBehaviour.Console = Console;
        avatar = new RowAvatar(m_head);
        m_head.m_ImageDisplayHandler = avatar;
    }

    /// <summary>Draws the row from <paramref name="model"/>.</summary>
    public void UpdateFromModel(ChatListModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!ReferenceEquals(Model, model))
            itemBehaviour.HideOptions();
        Model = model;
        DrawProfile(model);
        itemBehaviour.m_ChatListModel = model;

        if (model.lastMsg is { } last)
        {
            m_lastMsg.Value = FitOneLine(m_lastMsg, Preview(last));
            m_lastMsgTime.Value = TimeUnit.GetTimeStampToString(last.createTime);
        }
        else
        {
            m_lastMsg.Value = "";
            m_lastMsgTime.Value = "";
        }

        itemBehaviour.DrawBadge();
    }

    private void DrawProfile(ChatListModel model)
    {
        var store = MessageDataManager.GetInstance();
        // The system account has no avatar URL: its drawn picture is shown on every binding, not only the first.
        if (model.chatId == "0")
        {
            var system = model.userInfo ?? new MainPageUserInfo { id = "0", nick = SystemNick, avatar = "" };
            if (model.userInfo is null)
                store.AddUserInfo(system);
            model.userInfo = system;
            itemBehaviour.m_CurrentUserInfo = system;
            m_nick.Value = SystemNick;
            avatar.ShowPicture(PanelManager.instence?.systemHead);
            return;
        }

        if (model.userInfo is { } known)
        {
            var info = store.GetUserInfoById(known.id) ?? known;
            model.userInfo = info;
            itemBehaviour.m_CurrentUserInfo = info;
            m_nick.Value = info.nick ?? "";
            avatar.Show(info.avatar);
            return;
        }

        itemBehaviour.m_CurrentUserInfo = null;
        m_nick.Value = "";
        avatar.ShowPicture(null);
        List?.RequestProfile(model);
    }

    /// <summary>
    /// The first line of <paramref name="value"/> as it fits <paramref name="text"/>'s width, cut with
    /// "…" when it is longer; the text as it is while the element is not in a tree.
    /// </summary>
    internal static string FitOneLine(Text text, string value)
    {
        var fonts = text.Root?.Fonts;
        var width = text.Node.Size.X - text.Margins.Horizontal;
        if (fonts is null || width <= 0)
            return value;
        var lineEnd = value.AsSpan().IndexOfAny('\r', '\n');
        var line = lineEnd < 0 ? value : value[..lineEnd];
        if (lineEnd < 0 && fonts.MeasureWidth(line, text.FontSize) <= width)
            return line;

        // The longest start of the line that fits with the ellipsis after it.
        int low = 0, high = line.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (fonts.MeasureWidth(string.Concat(line.AsSpan(0, mid), Ellipsis), text.FontSize) <= width)
                low = mid;
            else
                high = mid - 1;
        }

        if (low > 0 && char.IsHighSurrogate(line[low - 1]))
            low--;
        return line[..low] + Ellipsis;
    }

    private T Need<T>(string path)
        where T : Behaviour =>
        Root.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"a chat row needs {typeof(T).Name} at '{path}'");

    /// <summary>
    /// Shows the avatar the row wants now and nothing else: a download the row started for an earlier
    /// chat may finish after it was recycled, and its picture is then refused.
    /// </summary>
    private sealed class RowAvatar(ImageLoadBehaviour loader) : IImageDisplayHandler
    {
        private readonly Image image = loader.Node.GetComponent<Image>() ?? throw new InvalidOperationException("a chat row's head needs an image");

        public void Show(string? url)
        {
            if (string.IsNullOrEmpty(url))
            {
                ShowPicture(null);
                return;
            }

            if (url == loader.m_ImageUrl && image.Texture is not null)
                return;
            image.Texture = null;
            loader.Load(url);
        }

        public void ShowPicture(ITexture? picture)
        {
            loader.m_ImageUrl = "";
            image.Texture = picture;
        }

        public void SetTexture(ITexture texture)
        {
            // A loader caches each picture under its URL before showing it, so a picture that is not
            // the cached one of the wanted URL belongs to an earlier chat.
            var wanted = loader.m_ImageUrl;
            if (wanted.Length == 0 || !ReferenceEquals(AssetCacheManager.Instance.GetTextureFormCache(wanted), texture))
                return;
            image.Texture = texture;
        }
    }
}
