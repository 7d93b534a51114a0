using System.Globalization;
using System.Numerics;
using Pellamoor.Composition;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Discovery;

/// <summary>
/// The users who follow the signed-in user (<see cref="FansOrFocusKind.Fans"/>, "喜欢我") or whom the
/// signed-in user follows (<see cref="FansOrFocusKind.Focus"/>, "我喜欢"), in the main page's rows; each row opens the listed user's profile. Pages of
/// 100 are loaded as the user nears the end of the rows, and the end of the list is shown. What the
/// service returns is all that shows: an empty first page clears the rows. Main loop only.
/// </summary>
public sealed class FansOrFocusPanel : Home_PanelBase
{
    public const string FansTitle = "喜欢我";
    public const string FocusTitle = "我喜欢";

    public Button BackBtn = null!;
    public Text tital = null!;
    public MainPageScrollView adapter = null!;

    internal IConsoleLog? Console;

    /// <summary>Shown when the first page failed, with a retry; a later page is asked again as the user nears the end.</summary>
    internal LoadFailedState loadFailed = null!;

    // Counts the openings; a page asked for by an earlier opening is not filed.
    private int openSerial;

    private bool pageInFlight;
    private bool lastPageShort;

    public int currentNetPage { get; private set; }

    public int netPageSize { get; } = 100;

    public int currentShowIndex { get; private set; } = -1;

    public FenceOrFoucsUserInfoList? UserInfoList { get; private set; }

    public FansOrFocusKind currentType { get; private set; } = FansOrFocusKind.Fans;

    /// <summary>The template of "panels/FansOrFocusPage".</summary>
    public static FansOrFocusPanel Create(AppServices services)
    {
        var console = services.Log;
        MainPageScrollView list = null!;
        LoadFailedState failed = null!;
        var panel = PageTemplate.BuildSubPage<FansOrFocusPanel>(PanelName.NodeName(PanelName.FansOrFocusPage), "BackBtn", "", out var back, out var title,
            body =>
            {
                list = UserRowTemplate.BuildList(body, console, out _);
                failed = LoadFailedState.Build(body, 300);
            });
        panel.loadFailed = failed;
        panel.Console = console;
        panel.BackBtn = back;
        panel.tital = title;
        panel.adapter = list;
        return panel;
    }

    /// <summary>Starts again from page 0 of <paramref name="type"/>.</summary>
    public void Init(FansOrFocusKind type)
    {
        openSerial++;
        currentType = type;
        currentNetPage = 0;
        currentShowIndex = -1;
        pageInFlight = false;
        loadFailed.Show(false);
        adapter.ShowEnd(false);
        if (type == FansOrFocusKind.Fans)
            GetFansList();
        else
            GetFocusList();
    }

    public void GetFansList()
    {
        tital.Value = FansTitle;
        pageInFlight = true;
        RequestManager.GetInstance().GetLikeMeUserList(currentNetPage, netPageSize, Filed(), Failed("粉丝列表获取失败"));
    }

    public void GetFocusList()
    {
        tital.Value = FocusTitle;
        pageInFlight = true;
        RequestManager.GetInstance().GetMyLikeUserList(currentNetPage, netPageSize, Filed(), Failed("关注列表获取失败"));
    }

    /// <summary>Files a received page: page 0 replaces the list, later pages extend it.</summary>
    public void SetItems(FenceOrFoucsUserInfoList pageUserInfoList)
    {
        ArgumentNullException.ThrowIfNull(pageUserInfoList);
        pageInFlight = false;
        loadFailed.Show(false);
        lastPageShort = (pageUserInfoList.list?.Count ?? 0) < netPageSize;
        if (currentNetPage == 0 || UserInfoList is null)
        {
            UserInfoList = pageUserInfoList;
            // Rows of an earlier opening (or another list) are not this list's.
            if (pageUserInfoList.list is not { Count: > 0 })
                adapter.Items.RemoveAll();
        }
        else
        {
            (UserInfoList.list ??= []).AddRange(pageUserInfoList.list ?? []);
            UserInfoList.total = pageUserInfoList.total;
        }

        ShowNextPateUserList();
    }

    /// <summary>Places the loaded users not yet in the view into it, or asks for the next page when all are in it and the service has more.</summary>
    public void ShowNextPateUserList()
    {
        var users = UserInfoList?.list;
        if (users is not null && currentShowIndex < users.Count - 1)
        {
            currentShowIndex = adapter.ShowRows(currentShowIndex, users, ToUser);
            adapter.ShowEnd(Ended());
            return;
        }

        if (Ended())
        {
            Console?.Info("没有新数据了");
            adapter.ShowEnd(users is { Count: > 0 });
            return;
        }

        if (pageInFlight || UserInfoList is null)
            return;
        currentNetPage++;
        if (currentType == FansOrFocusKind.Fans)
            GetFansList();
        else
            GetFocusList();
    }

    // Every user the service has is loaded: its total is reached or its last page came short.
    private bool Ended() =>
        UserInfoList is not { } list || lastPageShort
        || !int.TryParse(list.total, NumberStyles.Integer, CultureInfo.InvariantCulture, out var total)
        || (list.list?.Count ?? 0) >= total;

    /// <summary>A row's user from an entry: the listed user's id, not the entry's own.</summary>
    public static MainPageUserInfo ToUser(FensOrFoucsUserInfo entry) => new()
    {
        age = entry.age,
        avatar = entry.avatar,
        desc = entry.desc,
        nick = entry.nick,
        sex = entry.sex,
        city = entry.city,
        lngLat = entry.lngLat,
        id = entry.userId,
    };

    protected override void Awake()
    {
        base.Awake();
        BackBtn.OnClick.AddListener(() => PanelManager.instence?.Back());
        adapter.NearEnd += ShowNextPateUserList;
        loadFailed.RetryButton.OnClick.AddListener(() => Init(currentType));
    }

    private Action<string> Failed(string line)
    {
        var serial = openSerial;
        return _ =>
        {
            Console?.Error(line);
            if (serial != openSerial)
                return;
            pageInFlight = false;
            if (currentNetPage > 0)
                currentNetPage--;
            else
                loadFailed.Show(true);
        };
    }

    private Action<FenceOrFoucsUserInfoList> Filed()
    {
        var serial = openSerial;
        return page =>
        {
            if (serial == openSerial)
                SetItems(page);
        };
    }
}
