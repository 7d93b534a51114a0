using System.Numerics;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Signin;

namespace Pellamoor.Gifts;

/// <summary>
/// The gift service: loads the catalogue after each sign-in, slides the gift sheet in and out, sends
/// the chosen gift as a gift message, and plays a gift's full-screen effect from the cache "gifts",
/// downloading the video once. One effect at a time: a new one opens in the same player. Main loop only.
/// </summary>
public sealed class GiftManager
{
    public const string ListLoadedLog = "获取礼物列表成功";
    public const string ListFailedLog = "获取礼物列表失败";
    public const string LocalEffectLog = "获取本地礼物特效成功:";
    public const string EffectLoadedLog = "获取礼物特效成功";
    public const string EffectFailedLog = "获取礼物特效失败";
    public const string EffectShowFailedToast = "礼物特效显示失败！";

    /// <summary>Effect videos larger than this are refused while downloading: a URL must not fill memory.</summary>
    public const long MaxEffectBytes = 32L * 1024 * 1024;

    private const float SlideSeconds = 0.1f;

    private readonly IConsoleLog log;
    private readonly MainLoop loop;
    private bool adapterInited;
    private Tween? slide;

    private GiftManager(IVideoPlayer player, IConsoleLog log, MainLoop loop)
    {
        mediaPlayer = player;
        this.log = log;
        this.loop = loop;
        mediaPlayer.Finished += OnVideoFinished;
        mediaPlayer.Error += OnVideoError;
    }

    public static GiftManager? instence { get => AppScope.Find<GiftManager>(); private set => AppScope.Put(value); }

    /// <summary>Where the effect's diagnostic lines go (the app's log file: text, is-error); none without it.</summary>
    public Action<string, bool>? Diagnostic { get; set; }

    /// <summary>How a failure the user should know of is told (the app's toast); nothing without it.</summary>
    public Action<string>? Notice { get; set; }

    /// <summary>Raised with the operation's name after each catalogue load is started ("Init").</summary>
    public event Action<string>? Called;

    /// <summary>The user id of the chat partner gifts go to; set by <see cref="OpenGiftPanel"/>.</summary>
    public string chatId = "";

    public GiftSelectPanel? selectPanel;

    /// <summary>The node of the sheet that slides.</summary>
    public Node? selectPanelRect;

    /// <summary>The catalogue in the service's order; null until the first successful load.</summary>
    public List<GiftData>? giftDatas;

    public GiftVideoView? giftShowVideo;

    /// <summary>The loading indicator shown while an effect downloads.</summary>
    public Node? LoadImage;

    public IVideoPlayer mediaPlayer { get; }

    /// <summary>The effect cache; under the facade's data directory.</summary>
    public GiftEffectCache? Cache { get; set; }

    /// <summary>The sheet is sliding out: its buttons no longer act, so a second tap cannot send twice.</summary>
    public bool IsClosingSheet { get; private set; }

    /// <summary>The full-screen effect overlay (the parent of <see cref="giftShowVideo"/>).</summary>
    public Node? EffectOverlay => giftShowVideo?.Node.Parent;

    public static GiftManager Create(IVideoPlayer player, IConsoleLog log, MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(loop);
        Reset();
        instence = new GiftManager(player, log, loop);
        return instence;
    }

    public static void Reset()
    {
        if (instence is { } old)
        {
            old.mediaPlayer.Finished -= old.OnVideoFinished;
            old.mediaPlayer.Error -= old.OnVideoError;
        }

        instence = null;
    }

    /// <summary>Builds the sheet and the effect overlay under <paramref name="layer"/> (above the pages).</summary>
    public void BuildViews(Node layer, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(layer);
        selectPanel = GiftTemplates.BuildSheet(layer);
        selectPanelRect ??= selectPanel.Node.Find("Sheet") ?? selectPanel.Node;
        var (_, video, loading) = GiftTemplates.BuildEffectOverlay(layer);
        giftShowVideo = video;
        giftShowVideo.Player = mediaPlayer;
        giftShowVideo.LastFrameShown = StopPlay;
        LoadImage = loading;
        Cache = new GiftEffectCache(dataDirectory);
    }

    /// <summary>Loads the gift catalogue (after each sign-in).</summary>
    public void Init()
    {
        Called?.Invoke(nameof(Init));
        GetGiftListFormServer();
    }

    public void GetGiftListFormServer() =>
        RequestManager.GetInstance().GetGiftList(
            list =>
            {
                log.Info(ListLoadedLog);
                if (list is null)
                    return;
                // An empty entry of a malformed reply has nothing to show or send.
                var gifts = list.Where(g => g is not null).ToList();
                if (gifts.Count < list.Count)
                    log.Error($"gift list: {list.Count - gifts.Count} empty entries dropped");
                giftDatas = gifts;
                // The catalogue is the service's own word on where its gift files live.
                foreach (var gift in gifts)
                {
                    ServiceOrigins.Announce(gift.pic);
                    ServiceOrigins.Announce(gift.thumbnail);
                }

                // A sheet already open shows the new catalogue at once.
                if (adapterInited && selectPanel is { Node.ActiveSelf: true })
                    ResetItem();
            },
            message => log.Error(ListFailedLog + message));

    /// <summary>The first gift of the catalogue with <paramref name="id"/> (ordinal), or null.</summary>
    public GiftData? FindByid(string? id)
    {
        // A plain loop: every gift bubble a recycled row binds looks its gift up.
        if (id is null || giftDatas is null)
            return null;
        foreach (var gift in giftDatas)
        {
            if (string.Equals(gift.id, id, StringComparison.Ordinal))
                return gift;
        }

        return null;
    }

    /// <inheritdoc cref="FindByid"/>
    public GiftData? GetGiftById(string? id) => FindByid(id);

    /// <summary>The sheet is up or sliding up.</summary>
    public bool IsSheetOpen => selectPanel is { Node.ActiveSelf: true } && !IsClosingSheet;

    /// <summary>Opens the gift sheet for the chat with <paramref name="chatid"/>, its first gift selected.</summary>
    public void OpenGiftPanel(string chatid)
    {
        ArgumentNullException.ThrowIfNull(chatid);
        chatId = chatid;
        ShowGiftSelectPanel();
        if (!adapterInited)
            InitAdapter();
        ResetItem();
    }

    /// <summary>Slides the sheet up from below the screen and shows the balance.</summary>
    public void ShowGiftSelectPanel()
    {
        if (selectPanel is null || selectPanelRect is null)
            return;
        var rect = selectPanelRect;
        slide?.Kill();
        IsClosingSheet = false;
        rect.AnchoredPosition = new Vector2(0.5f, -ScreenHeight);
        selectPanel.Node.SetAsLastSibling();
        selectPanel.Node.SetActive(true);
        selectPanel.Init();
        slide = loop.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, new Vector2(0.5f, 0), SlideSeconds)
            .SetEase(Ease.Linear).SetOwner(this);
    }

    /// <summary>The sheet is on screen and not already on its way out.</summary>
    public bool IsSheetShown => selectPanel is { Node.ActiveSelf: true } && !IsClosingSheet;

    /// <summary>Slides the sheet down out of sight, then hides it.</summary>
    public void CloseGiftSelectPanel()
    {
        if (selectPanel is null || selectPanelRect is null || !selectPanel.Node.ActiveSelf || IsClosingSheet)
            return;
        var rect = selectPanelRect;
        var panel = selectPanel.Node;
        slide?.Kill();
        IsClosingSheet = true;
        slide = loop.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, new Vector2(0.5f, -ScreenHeight), SlideSeconds)
            .SetEase(Ease.Linear).SetOwner(this).OnComplete(() =>
            {
                IsClosingSheet = false;
                panel.SetActive(false);
            });
    }

    /// <summary>Gives the grid its lazily made items (once).</summary>
    public void InitAdapter()
    {
        if (selectPanel is null)
            return;
        var grid = selectPanel.giftSelectAdapter;
        grid.LazyData = new LazyListData<GiftModel>(grid, CreateNewModel, keepVelocityOnCountChange: true);
        adapterInited = true;
    }

    public GiftModel CreateNewModel(int index) => new() { giftData = giftDatas![index] };

    /// <summary>Makes the grid's models anew for the current catalogue (none before it arrived).</summary>
    public void ResetItem()
    {
        if (selectPanel?.giftSelectAdapter is not { LazyData: { } data } grid)
            return;
        grid.ClearSelection();
        data.ResetItems(giftDatas?.Count ?? 0, grid.MyParams.freezeContentEndEdgeOnCountChange);
    }

    /// <summary>Sends <paramref name="giftData"/> to <see cref="chatId"/> as a gift message; the balance is the picker's to check.</summary>
    public void SendGift(GiftData giftData)
    {
        ArgumentNullException.ThrowIfNull(giftData);
        if (LoginManager.GetInstance().LoginInfo?.user?.id is not { } own)
        {
            log.Error("gift not sent: nobody is signed in");
            return;
        }

        MessageDataManager.GetInstance().SendWsNetMsg(ChatMsgBuilder.Gift(own, chatId, giftData));
    }

    /// <summary>Plays the effect of the gift with <paramref name="giftid"/>: from the cache, else after one download.</summary>
    public void PlayGiftVideo(string? giftid)
    {
        if (FindByid(giftid) is not { } gift || Cache is null)
            return;
        EffectOverlay?.SetAsLastSibling();
        EffectOverlay?.SetActive(true);
        string path;
        try
        {
            path = Cache.Find(gift.pic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("gift effect cache: " + e.Message);
            path = "";
        }

        if (path.Length > 0)
        {
            log.Info(LocalEffectLog + path);
            Paly(path);
            return;
        }

        var url = gift.pic ?? "";
        if (!ServiceOrigins.IsServiceFile(url))
        {
            log.Warning($"gift effect of {gift.id}: {url} is not a file of the service, not fetched");
            Paly("");
            return;
        }

        LoadImage?.SetActive(true);
        _ = RequestManager.GetInstance().Download(url, bytes => loop.Observe(SaveAndPlay(url, bytes), "gift effect"), _ =>
        {
            log.Error(EffectFailedLog);
            Diagnostic?.Invoke(EffectFailedLog, true);
            LoadImage?.SetActive(false);
            StopPlay();
        }, MaxEffectBytes);
    }

    /// <summary>Opens <paramref name="path"/> in the player; an empty path shows the failure toast and closes the effect.</summary>
    public void Paly(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Notice?.Invoke(EffectShowFailedToast);
            // Nothing will play: a dimmed screen left up would never go away.
            StopPlay();
            return;
        }

        try
        {
            playing = path;
            mediaPlayer.Open(Path.GetFullPath(path), autoPlay: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ShowPlayerError(e.Message);
        }
    }

    /// <summary>Stops the effect and hides the overlay.</summary>
    public void StopPlay()
    {
        try
        {
            giftShowVideo?.Stop();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Info("gift effect: stop: " + e.Message);
        }

        LoadImage?.SetActive(false);
        EffectOverlay?.SetActive(false);
    }

    private async Task SaveAndPlay(string url, byte[] bytes)
    {
        LoadImage?.SetActive(false);
        log.Info(EffectLoadedLog);
        Diagnostic?.Invoke(EffectLoadedLog, false);
        var cache = Cache!;
        var player = mediaPlayer;
        string saved;
        try
        {
            // Off the main loop: a video is megabytes and the check runs a probe; the frame must not wait.
            var (path, refusal) = await loop.OnWorker(() => cache.SaveChecked(url, bytes, player.Check));
            saved = path;
            if (refusal is not null)
                log.Warning($"gift effect from {url} is not a playable video, not kept: {refusal}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("gift effect not saved: " + e.Message);
            saved = "";
        }

        // The app may have ended while the file was written.
        if (instence == this)
            Paly(saved);
    }

    private void OnVideoFinished() => StopPlay();

    // The player's own error (no decoder, an unreadable file) goes to the diagnostic text, and the
    // effect closes instead of leaving a dark screen up.
    private void OnVideoError(string message)
    {
        ShowPlayerError(message);
        ForgetUnplayable();
        StopPlay();
    }

    // A cached effect the player cannot play is deleted, so the next try fetches it again instead of
    // failing on the same file for good.
    private void ForgetUnplayable()
    {
        if (playing is not { } path || Cache is null || !string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(Cache.Folder), StringComparison.Ordinal))
            return;
        try
        {
            File.Delete(path);
            log.Warning("gift effect: unplayable cached file deleted: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("gift effect: unplayable cached file not deleted: " + e.Message);
        }
    }

    private void ShowPlayerError(string message)
    {
        log.Error("gift effect: " + message);
        AndroidConnect.Instance?.logText.Append(message + "\n");
    }

    // The file opened last in the player.
    private string? playing;

    private float ScreenHeight => selectPanel?.Node.Parent?.Size.Y is > 0 and var h ? h : 1920f;
}
