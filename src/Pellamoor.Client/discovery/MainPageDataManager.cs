using System.Globalization;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Discovery;

/// <summary>
/// Loads the main page's lists of other users (online, same city) a page of 100 at a time, keeps one
/// list per kind and places every loaded user of the current list into the main page's view; as
/// the user nears the end the next page is asked for while the service has more, and the view
/// says when the list has ended. Positions are sent, and the same city chosen, only from a real fix.
/// A reply that arrives after the user switched the list is dropped: replies are tagged with the
/// switch they were asked under. Main loop only.
/// </summary>
public sealed class MainPageDataManager
{
    /// <summary>Shown when the same-city list is asked for without a position to tell the city by.</summary>
    public const string NoFixToast = "未能获取你的位置，无法查看同城用户";

    private static MainPageDataManager? instance { get => AppScope.Find<MainPageDataManager>(); set => AppScope.Put(value); }
    private readonly IConsoleLog console;

    // Counts the list switches; a reply or a located position of an earlier switch is stale.
    private int switchSerial;

    // A page is on its way; a second request for the next page waits for it.
    private bool pageInFlight;

    // Per list (0 online, 1 same city): pages received since its first, and whether the last came short.
    private readonly int[] pagesLoaded = new int[2];
    private readonly bool[] lastPageShort = new bool[2];

    private int Slot => CurrentUserType == GetListType.onLine ? 0 : 1;

    private GPS? located;

    private MainPageDataManager(IConsoleLog console) => this.console = console;

    /// <summary>The app's manager (made by the composition root); one writing nowhere is made on first use outside an app.</summary>
    public static MainPageDataManager Instance => instance ??= new MainPageDataManager(NullConsole.Instance);

    /// <summary>Makes the app's manager, writing to <paramref name="console"/>.</summary>
    public static MainPageDataManager Create(IConsoleLog console)
    {
        ArgumentNullException.ThrowIfNull(console);
        return instance = new MainPageDataManager(console);
    }

    /// <summary>Index of the last requested page, from 0.</summary>
    public int currentNetPage { get; private set; }

    public int netPageSize { get; } = 100;

    /// <summary>Position in the current list of the last user placed in the view; −1 when none.</summary>
    public int currentShowIndex { get; private set; } = -1;

    public GetListType CurrentUserType { get; private set; } = GetListType.onLine;

    /// <summary>The main page's list view; nearing its end asks for more.</summary>
    public MainPageScrollView? scrollView_Adapter
    {
        get => view;
        set
        {
            if (ReferenceEquals(view, value))
                return;
            if (view is not null)
                view.NearEnd -= ShowNextPateUserList;
            view = value;
            if (view is not null)
                view.NearEnd += ShowNextPateUserList;
        }
    }

    private MainPageScrollView? view;

    public MainPageUserInfoList? SameCityUserInfoList { get; private set; }

    public MainPageUserInfoList? OnLineUserInfoList { get; private set; }

    private MainPageUserInfoList? CurrentList => CurrentUserType == GetListType.onLine ? OnLineUserInfoList : SameCityUserInfoList;

    /// <summary>
    /// Raised with true when a list request failed (the service unreachable, a refusal, an unreadable
    /// reply) and nothing newer is shown, with false once a page arrives: the page shows its error
    /// state with a retry in between.
    /// </summary>
    public event Action<bool>? LoadFailedChanged;

    /// <summary>True after a failed list request, until a page arrives.</summary>
    public bool LoadFailed { get; private set; }

    private void SetLoadFailed(bool failed)
    {
        if (LoadFailed == failed)
            return;
        LoadFailed = failed;
        LoadFailedChanged?.Invoke(failed);
    }

    /// <summary>Forgets the single manager (the composition root on dispose).</summary>
    public static void Reset() => instance = null;

    /// <summary>The main page's first start: the online list from its first page.</summary>
    public void InitMainPageData()
    {
        currentNetPage = 0;
        currentShowIndex = -1;
        WatchFixes();
        // With the permission given, the list waits for a fix, so its order and distances are real
        // from the start; without it, the list comes at once and shows no distances.
        if (GPS.instence is { HasFix: false } gps && Utilities.PermissionManager.instence?.HasGPSPermission() == true)
        {
            var serial = switchSerial;
            gps.UpdateMyLocationToServer(_ =>
            {
                if (serial == switchSerial)
                    GetAllOnlineUserList();
            });
            return;
        }

        GetAllOnlineUserList();
    }

    /// <summary>The lists may hold other users now (a user was unblocked): the one on show is loaded again from its first page, the other when next shown.</summary>
    public void ReloadLists()
    {
        if (CurrentUserType == GetListType.onLine)
            SameCityUserInfoList = null;
        else
            OnLineUserInfoList = null;
        UpdateUserList();
    }

    /// <summary>
    /// Takes a user out of both lists and the view (a user just blocked): the service leaves them
    /// out of every later page too.
    /// </summary>
    public void ForgetUser(string id)
    {
        foreach (var list in new[] { OnLineUserInfoList, SameCityUserInfoList })
        {
            if (list?.list is not { } users)
                continue;
            var at = users.FindIndex(u => u?.id == id);
            if (at < 0)
                continue;
            users.RemoveAt(at);
            if (ReferenceEquals(list, CurrentList) && at <= currentShowIndex)
                currentShowIndex--;
        }

        if (view is not { } shown)
            return;
        for (var i = shown.Items.Count - 1; i >= 0; i--)
        {
            if (shown.Items[i].userInfo?.id == id)
                shown.Items.RemoveOne(i);
        }
    }

    /// <summary>Switches the page to another list; the list on display again does nothing.</summary>
    public void ChangeSelectType(GetListType type)
    {
        if (type == CurrentUserType)
            return;
        switchSerial++;
        currentNetPage = 0;
        currentShowIndex = -1;
        CurrentUserType = type;
        console.Info("改变选择：" + type);
        switch (type)
        {
            case GetListType.onLine:
                if (OnLineUserInfoList?.list is not { Count: > 0 })
                {
                    scrollView_Adapter?.Items.RemoveAll();
                    GetAllOnlineUserList();
                }
                else
                {
                    ShowNextPateUserList();
                }

                break;
            case GetListType.sameCity:
                if (SameCityUserInfoList?.list is not { Count: > 0 })
                {
                    scrollView_Adapter?.Items.RemoveAll();
                    UpdateGpsLocationAndGetUserList();
                }
                else
                {
                    ShowNextPateUserList();
                }

                break;
        }
    }

    /// <summary>Reloads the current list from its first page (the pull down).</summary>
    public void UpdateUserList()
    {
        currentNetPage = 0;
        currentShowIndex = -1;
        GetUserListByType(CurrentUserType);
    }

    /// <summary>
    /// Places the loaded users of the current list not yet in the view into it; when all are in it,
    /// asks for the next page while the service has more, and otherwise shows the end of the list.
    /// </summary>
    public void ShowNextPateUserList()
    {
        if (CurrentList is not { } list)
            return;
        var users = list.list ?? [];
        if (currentShowIndex < users.Count - 1)
        {
            if (view is not { } shown)
                return;
            currentShowIndex = shown.ShowRows(currentShowIndex, users, u => u, MessageDataManager.GetInstance().AddUserInfo);
            ShowEnd(list);
            return;
        }

        if (!int.TryParse(list.total, NumberStyles.Integer, CultureInfo.InvariantCulture, out var total))
        {
            console.Error("获取用户列表为空:" + "total \"" + list.total + "\" is not a number");
            return;
        }

        if (Ended(list, total))
        {
            console.Info("没有新数据了");
            ShowEnd(list);
            return;
        }

        if (pageInFlight)
            return;
        currentNetPage = pagesLoaded[Slot];
        GetUserListByType(CurrentUserType);
    }

    /// <summary>The view's end-of-list footer: shown once every user the service has is in the view.</summary>
    private void ShowEnd(MainPageUserInfoList list)
    {
        var users = list.list ?? [];
        var ended = currentShowIndex >= users.Count - 1
            && int.TryParse(list.total, NumberStyles.Integer, CultureInfo.InvariantCulture, out var total)
            && Ended(list, total);
        view?.ShowEnd(ended && users.Count > 0);
    }

    // All the service has is loaded, or its last page came short (the total may count users it no longer lists).
    private bool Ended(MainPageUserInfoList list, int total) => (list.list?.Count ?? 0) >= total || lastPageShort[Slot];

    public void GetUserListByType(GetListType type)
    {
        switch (type)
        {
            case GetListType.onLine:
                GetAllOnlineUserList();
                break;
            case GetListType.sameCity:
                UpdateGpsLocationAndGetUserList();
                break;
        }
    }

    /// <summary>Locates and reports the user, then asks for the list of the city found (the one of an earlier fix when this one failed).</summary>
    public void UpdateGpsLocationAndGetUserList()
    {
        var serial = switchSerial;
        if (GPS.instence is not { } gps)
        {
            GetGpsLocationCityUserList();
            return;
        }

        WatchFixes();
        gps.UpdateMyLocationToServer(_ =>
        {
            // The user left the same-city list while the fix ran: its page is not wanted any more.
            if (serial == switchSerial)
                GetGpsLocationCityUserList();
        });
    }

    public void GetAllOnlineUserList()
    {
        onlineFromFix = GPS.instence?.HasFix == true;
        GetUserList(MyLocation(), "");
    }

    /// <summary>The list of the located city; without any fix there is no city to ask for, and the user is told.</summary>
    public void GetGpsLocationCityUserList()
    {
        if (GPS.instence is not { HasFix: true } gps)
        {
            console.Info("同城列表：没有定位");
            Shell.Toast.Instance?.ShowToast(NoFixToast);
            view?.ShowEnd(false);
            return;
        }

        GetUserList(MyLocation(), gps.My_Location.code);
    }

    public void GetCityUserListByCitycode(string citycode) => GetUserList(MyLocation(), citycode);

    public void GetSameCityOnlineUserList(string citycode) => GetUserList(MyLocation(), citycode);

    /// <summary>Asks for page <see cref="currentNetPage"/>; the reply is filed only if no switch came in between.</summary>
    public void GetUserList(string lnglat, string citycode)
    {
        var serial = switchSerial;
        var asked = currentNetPage;
        pageInFlight = true;
        RequestManager.GetInstance().MainPageGetUserList(citycode, currentNetPage, netPageSize, lnglat, 2,
            result =>
            {
                if (serial != switchSerial)
                {
                    console.Info("丢弃切换前的用户列表");
                    return;
                }

                pageInFlight = false;

                if (!ServiceJson.TryDeserialize<MainPageUserInfoList>(result is null ? null : ServiceJson.Write(result.data), out var page, out var error))
                {
                    console.Error("获取用户列表为空:" + error);
                    SetLoadFailed(true);
                    return;
                }

                SetLoadFailed(false);
                SetItems(page);
            },
            msg =>
            {
                console.Warning("获取用户列表失败：" + msg);
                if (serial != switchSerial)
                    return;
                SetLoadFailed(true);
                pageInFlight = false;
                // The page was not had: nearing the end again asks for it again.
                if (asked > 0 && currentNetPage == asked)
                    currentNetPage--;
            });
    }

    /// <summary>Files a received page under the current list: page 0 replaces it, later pages extend it.</summary>
    public void SetItems(MainPageUserInfoList page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var target = CurrentUserType == GetListType.onLine ? OnLineUserInfoList : SameCityUserInfoList;
        if (currentNetPage == 0 || target is null)
        {
            target = page;
            pagesLoaded[Slot] = 1;
        }
        else
        {
            (target.list ??= []).AddRange(page.list ?? []);
            target.total = page.total;
            pagesLoaded[Slot]++;
        }

        lastPageShort[Slot] = (page.list?.Count ?? 0) < netPageSize;

        if (!int.TryParse(target.total, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            console.Error("获取用户列表为空:" + "total \"" + target.total + "\" is not a number");
        if (CurrentUserType == GetListType.onLine)
            OnLineUserInfoList = target;
        else
            SameCityUserInfoList = target;
        ShowNextPateUserList();
    }

    // Without a fix the service is given no position: it lists without distances instead of from a guess.
    private static string MyLocation() => GPS.instence?.FixLngLatText() ?? "";

    /// <summary>A first fix makes an online list asked for without one stale: it is loaded again when next shown.</summary>
    private void WatchFixes()
    {
        if (GPS.instence is not { } gps || ReferenceEquals(gps, located))
            return;
        if (located is not null)
            located.Located -= OnLocated;
        located = gps;
        gps.Located += OnLocated;
    }

    private void OnLocated()
    {
        // Only a list asked for without a position is stale; one from an earlier fix stays.
        if (CurrentUserType != GetListType.onLine && !onlineFromFix)
            OnLineUserInfoList = null;
    }

    // The online list on hand was asked for with a position.
    private bool onlineFromFix;

    // Until an app is running (a test of the manager alone) lines go nowhere.
    private sealed class NullConsole : IConsoleLog
    {
        public static readonly NullConsole Instance = new();

        public void Write(LogLevel level, string message)
        {
        }
    }
}
