/*
 * Builds the main page's node tree and passes the user's input on to the shared feed,
 * MainPageDataManager.Instance. Create makes the tabs, list and error block, then stores them in
 * the panel's fields; Awake connects their events and gives the feed the list to fill. Taps and
 * pulls become calls on the feed, and rows never pass through this class. The one thing it hears
 * back is LoadFailedChanged, which shows or hides the error block.
 */
using System.Numerics;
using Pellamoor.Composition;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Discovery;

/// <summary>
/// The main page: the people online and in the same city, two tabs over one list of user rows. The
/// page only presents: the feed (<see cref="MainPageDataManager"/>) fills its list. A pull down at
/// the top reloads, a pull up at the end asks for more. Main loop only.
/// </summary>
public sealed class MainPagePanel : Home_PanelBase
{
    public Button sameCityBtn = null!;
    public Node sameCitySelectTip = null!;
    public Button onlineBtn = null!;
    public Node onlineSelectTip = null!;
    public MainPageScrollView scrollView_Adapter = null!;
    internal PullGesture pull = null!;
    internal Text onlineText = null!;
    internal Text sameCityText = null!;
    /// <summary>
    /// Parent of both the failure text and the retry button, so switching this one node shows or
    /// hides the two together.
    /// </summary>
    internal Node loadFailed = null!;
    internal Button retryBtn = null!;

    /// <summary>Shown in place of the list when it could not be loaded.</summary>
    public const string LoadFailedText = "加载失败，请检查网络";

    public const string RetryText = "重试";

    /// <summary>The template of "panels/MainPage".</summary>
    public static MainPagePanel Create(AppServices services)
    {
        var console = services.Log;
        var root = PageTemplate.Frame(PanelName.NodeName(PanelName.MainPage), out var bar);
        var online = Tab(bar, "onlineBtn", "onlineSelectTip", "在线", Theme.PagePadding, out var onlineTip, out var onlineText);
        // Tabs are 180 wide and start 220 apart, which leaves a gap of 40; a longer caption or a
        // third tab has to respect that step.
        var sameCity = Tab(bar, "sameCityBtn", "sameCitySelectTip", "同城", Theme.PagePadding + 220, out var sameCityTip, out var sameCityText);
        sameCityTip.SetActive(false);

        var body = Ui.Create("Content", root).Fill(0, 0, Theme.TopBarHeight + 60, Theme.BottomMenuHeight);
        var list = UserRowTemplate.BuildList(body, console, out var pull);
        var failed = Ui.Create("LoadFailed", body).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 200));
        Ui.Label(failed, "Text", LoadFailedText, Theme.BodySize, Theme.TextSecondary);
        var retry = Ui.Create("retryBtn", failed).At(new Vector2(0.5f, 0f), new Vector2(0, -40), new Vector2(320, 110)).AddPrimaryButton(RetryText);
        failed.SetActive(false);

        // Awake dereferences the buttons, the pull gesture and the list, so all the assignments
        // below must be done before it runs.
        var panel = root.AddComponent<MainPagePanel>();
        panel.panelType = PanelType.Single;
        panel.isLastPanel = true;
        panel.onlineBtn = online;
        panel.onlineSelectTip = onlineTip;
        panel.onlineText = onlineText;
        panel.sameCityBtn = sameCity;
        panel.sameCitySelectTip = sameCityTip;
        panel.sameCityText = sameCityText;
        panel.scrollView_Adapter = list;
        panel.pull = pull;
        panel.loadFailed = failed;
        panel.retryBtn = retry;
        // Only paints the online tab as chosen; the feed is not told anything here.
        MarkTab(panel, online: true);
        return panel;
    }

    public void OnlineBtn()
    {
        // The tab is marked right after the call, whether or not the new list has arrived or later
        // fails.
        MainPageDataManager.Instance.ChangeSelectType(GetListType.onLine);
        MarkTab(this, online: true);
    }

    public void OnCityBtn()
    {
        MainPageDataManager.Instance.ChangeSelectType(GetListType.sameCity);
        MarkTab(this, online: false);
    }

    /// <summary>The pull gesture let go: below 0 asks for more, 0 and above reloads.</summary>
    public void OnPullReleased(float sign)
    {
        if (sign < 0)
            MainPageDataManager.Instance.ShowNextPateUserList();
        else
            MainPageDataManager.Instance.UpdateUserList();
    }

    protected override void Awake()
    {
        base.Awake();
        sameCityBtn.OnClick.AddListener(OnCityBtn);
        onlineBtn.OnClick.AddListener(OnlineBtn);
        pull.OnPullReleased.AddListener(OnPullReleased);
        retryBtn.OnClick.AddListener(OnRetryBtn);
        var feed = MainPageDataManager.Instance;
        // Subscribed before InitMainPageData so that a failure raised during that call already
        // reaches this page.
        feed.LoadFailedChanged += ShowLoadFailed;
        feed.InitMainPageData();
        feed.scrollView_Adapter = scrollView_Adapter;
    }

    /// <summary>
    /// The feed is reached through a static instance, so a handler left subscribed would keep this
    /// panel referenced and switch nodes of a destroyed page.
    /// </summary>
    protected override void OnDestroy() => MainPageDataManager.Instance.LoadFailedChanged -= ShowLoadFailed;

    /// <summary>The error state's button: asks for the list on display again.</summary>
    public void OnRetryBtn()
    {
        // Hidden at once, before any result; if the reload fails too, the block returns only when
        // the feed raises LoadFailedChanged with true.
        loadFailed.SetActive(false);
        MainPageDataManager.Instance.UpdateUserList();
    }

    private void ShowLoadFailed(bool failed) => loadFailed.SetActive(failed);

    /// <summary>
    /// Sets both tips and both caption colours from one flag, so exactly one tab is marked: with
    /// online false, the online tip hides and its caption takes TabUnmarked.
    /// </summary>
    private static void MarkTab(MainPagePanel panel, bool online)
    {
        panel.onlineSelectTip.SetActive(online);
        panel.sameCitySelectTip.SetActive(!online);
        panel.onlineText.Color = online ? Theme.TextPrimary : Theme.TabUnmarked;
        panel.sameCityText.Color = online ? Theme.TabUnmarked : Theme.TextPrimary;
    }

    internal static Button Tab(Node bar, string name, string tipName, string caption, float x, out Node tip, out Text text)
    {
        var node = Ui.Create(name, bar).At(new Vector2(0f, 0f), new Vector2(x, 24), new Vector2(180, 120));
        // Invisible, but a raycast target, so the whole 180 by 120 area takes taps and not just
        // the caption.
        var hit = node.AddImage(Color.Transparent, raycastTarget: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.NormalColor = Color.Transparent;
        button.HighlightedColor = Color.Transparent;
        button.PressedColor = Color.Transparent;
        text = Ui.Label(node, "Text", caption, Theme.TitleSize, Theme.TextPrimary);
        tip = Ui.Create(tipName, node).At(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(64, 12));
        tip.AddImage(Theme.Primary, 6);
        return button;
    }
}
