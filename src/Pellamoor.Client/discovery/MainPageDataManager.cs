using System.Globalization;
using Pellamoor.Platform.Services;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Discovery;

/// <summary>The lists of the main page.</summary>
public enum GetListType
{
    sameCity = 0,
    onLine = 1,

    /// <summary>A chosen city; shares the list of <see cref="sameCity"/>.</summary>
    selectCity = 2,
}

/// <summary>
/// Loads the main page's lists of other users (online, same city) a page of 100 at a time, keeps one
/// list per kind and places at most the first 20 users of the current list into the main page's
/// view. A reply that arrives after the user switched the list is dropped: replies are tagged with
/// the switch they were asked under. Main loop only.
/// </summary>
public sealed class MainPageDataManager
{
    /// <summary>The city code the same-city list is asked with (not the located city's).</summary>
    public const string SameCityCode = "75";

    private static MainPageDataManager? instance;
    private readonly IConsoleLog console;

    // Counts the list switches; a reply or a located position of an earlier switch is stale.
    private int switchSerial;

    private MainPageDataManager(IConsoleLog console) => this.console = console;

    /// <summary>The single manager, made on first use.</summary>
    public static MainPageDataManager Instance =>
        instance ??= new MainPageDataManager(ClientApp.Current?.Devices.Log ?? NullConsole.Instance);

    /// <summary>Index of the last requested page, from 0.</summary>
    public int currentNetPage { get; private set; }

    public int netPageSize { get; } = 100;

    /// <summary>Position in the current list of the last user placed in the view; −1 when none.</summary>
    public int currentShowIndex { get; private set; } = -1;

    public GetListType CurrentUserType { get; private set; } = GetListType.onLine;

    /// <summary>The main page's list view.</summary>
    public MainPageScrollView? scrollView_Adapter { get; set; }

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
        GetAllOnlineUserList();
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

    /// <summary>Places further users of the current list into the view, or asks for the next page when all are in it.</summary>
    public void ShowNextPateUserList()
    {
        if (CurrentList is not { } list)
            return;
        var users = list.list ?? [];
        if (currentShowIndex >= users.Count - 1)
        {
            if (!int.TryParse(list.total, NumberStyles.Integer, CultureInfo.InvariantCulture, out var total))
            {
                console.Error("获取用户列表为空:" + "total \"" + list.total + "\" is not a number");
                return;
            }

            // A further page only while one may exist (the integer division is the service's page count).
            if (currentNetPage >= total / 100 - 1)
            {
                console.Info("没有新数据了");
                return;
            }

            currentNetPage++;
            GetUserListByType(CurrentUserType);
            return;
        }

        if (currentShowIndex > MainPageScrollView.MaxShownRows - 2 || scrollView_Adapter is not { } view)
            return;
        currentShowIndex = view.ShowRows(currentShowIndex, users, u => u, MessageDataManager.GetInstance().AddUserInfo);
    }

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

    /// <summary>Locates and reports the user, then asks for the same-city list whatever the outcome.</summary>
    public void UpdateGpsLocationAndGetUserList()
    {
        var serial = switchSerial;
        if (GPS.instence is not { } gps)
        {
            GetGpsLocationCityUserList();
            return;
        }

        gps.UpdateMyLocationToServer(_ =>
        {
            // The user left the same-city list while the fix ran: its page is not wanted any more.
            if (serial == switchSerial)
                GetGpsLocationCityUserList();
        });
    }

    public void GetAllOnlineUserList() => GetUserList(MyLocation(), "");

    public void GetGpsLocationCityUserList() => GetUserList(MyLocation(), SameCityCode);

    public void GetCityUserListByCitycode(string citycode) => GetUserList(MyLocation(), citycode);

    public void GetSameCityOnlineUserList(string citycode) => GetUserList(MyLocation(), citycode);

    /// <summary>Asks for page <see cref="currentNetPage"/>; the reply is filed only if no switch came in between.</summary>
    public void GetUserList(string lnglat, string citycode)
    {
        var serial = switchSerial;
        RequestManager.GetInstance().MainPageGetUserList(citycode, currentNetPage, netPageSize, lnglat, 2,
            result =>
            {
                if (serial != switchSerial)
                {
                    console.Info("丢弃切换前的用户列表");
                    return;
                }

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
                if (serial == switchSerial)
                    SetLoadFailed(true);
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
        }
        else
        {
            (target.list ??= []).AddRange(page.list ?? []);
            target.total = page.total;
        }

        if (!int.TryParse(target.total, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            console.Error("获取用户列表为空:" + "total \"" + target.total + "\" is not a number");
        if (CurrentUserType == GetListType.onLine)
            OnLineUserInfoList = target;
        else
            SameCityUserInfoList = target;
        ShowNextPateUserList();
    }

    private static string MyLocation() =>
        GPS.instence?.MyLngLatText() ?? GPS.LngLatText(GPS.DefaultLocation().lng, GPS.DefaultLocation().lat);

    // Until an app is running (a test of the manager alone) lines go nowhere.
    private sealed class NullConsole : IConsoleLog
    {
        public static readonly NullConsole Instance = new();

        public void Write(LogLevel level, string message)
        {
        }
    }
}
