/*
 * Routes taps on four buttons to HomeFacade and recolours icons and captions to show the marked
 * page. Awake wires the buttons, paints the first marks and subscribes to the unread total of
 * MessageDataManager; OnDestroy ends that subscription. A tap runs Go, which asks for the page and
 * then sets Page, whose setter moves the mark. Setting Page directly moves the mark without
 * opening anything.
 */
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;

namespace Pellamoor.Shell;

/// <summary>
/// The bottom menu of the four main pages with the unread badge. Only its own buttons change the
/// marked page: pages opened by other means leave the mark where it was. Main loop only.
/// </summary>
public sealed class ButtomMenu : Behaviour
{
    private PageType page = PageType.MainPage;
    private MessageDataManager? store;

    public Button MainPageBtn = null!;
    public Button ActivePageBtn = null!;
    public Button MessagePageBtn = null!;
    public Button MyPageBtn = null!;

    public Image mainIcon = null!;
    public Image activeIcon = null!;
    public Image messageIcon = null!;
    public Image myIcon = null!;

    /// <summary>The captions under the icons, coloured like them.</summary>
    public Text[] captions = [];

    public Color MainSelectedIcon = Theme.Primary;
    public Color MainUnSelectedIcon = Theme.TabUnmarked;
    public Color ActiveSelectedIcon = Theme.Primary;
    public Color ActiveUnSelectedIcon = Theme.TabUnmarked;
    public Color MessageSelectedIcon = Theme.Primary;
    public Color MessageUnSelectedIcon = Theme.TabUnmarked;
    public Color MyPageSelectedIcon = Theme.Primary;
    public Color MyPageUnSelectedIcon = Theme.TabUnmarked;

    /// <summary>The unread count; its parent node is the badge.</summary>
    public Text newMsgCountText = null!;

    /// <summary>The page whose button is marked.</summary>
    public PageType Page
    {
        get => page;
        set
        {
            if (page == value)
                return;
            // The old page is unmarked before the field changes, because the field is the only
            // record of which button is marked.
            Mark(page, false);
            page = value;
            Mark(page, true);
        }
    }

    public void UpdateNewMsgTotalCount(int count)
    {
        var badge = newMsgCountText.Node.Parent!;
        // Zero or less hides the whole badge and leaves the old number in the hidden text; 5
        // writes "5" first and then shows it.
        if (count <= 0)
        {
            badge.SetActive(false);
            return;
        }

        newMsgCountText.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        badge.SetActive(true);
    }

    public void OnMainPageBtn() => Go(PageType.MainPage);

    public void OnActivePageBtn() => Go(PageType.ActivePage);

    public void OnMessagePageBtn() => Go(PageType.MessagePage);

    public void OnMyPageBtn() => Go(PageType.MyPage);

    protected override void Awake()
    {
        MainPageBtn.OnClick.AddListener(OnMainPageBtn);
        ActivePageBtn.OnClick.AddListener(OnActivePageBtn);
        MessagePageBtn.OnClick.AddListener(OnMessagePageBtn);
        MyPageBtn.OnClick.AddListener(OnMyPageBtn);
        // Paints through Mark directly, since the Page setter returns early for the page already
        // held and would leave the starting colours unset.
        foreach (var each in Enum.GetValues<PageType>())
            Mark(each, each == page);
        // The instance is kept so that OnDestroy unsubscribes from the same one; it stays null if
        // Awake never ran.
        store = MessageDataManager.GetInstance();
        store.NewMsgTotalCountChangeAction += UpdateNewMsgTotalCount;
    }

    protected override void OnDestroy()
    {
        if (store is not null)
            store.NewMsgTotalCountChangeAction -= UpdateNewMsgTotalCount;
    }

    private void Go(PageType target)
    {
        if (target == page)
            return;
        var facade = HomeFacade.instence;
        switch (target)
        {
            case PageType.MainPage: facade?.MainPage(); break;
            case PageType.ActivePage: facade?.ActivePage(); break;
            case PageType.MessagePage: facade?.MessagePage(); break;
            case PageType.MyPage: facade?.MyPage(); break;
        }

        Page = target;
    }

    private void Mark(PageType which, bool marked)
    {
        var (icon, on, off) = which switch
        {
            PageType.MainPage => (mainIcon, MainSelectedIcon, MainUnSelectedIcon),
            PageType.ActivePage => (activeIcon, ActiveSelectedIcon, ActiveUnSelectedIcon),
            PageType.MessagePage => (messageIcon, MessageSelectedIcon, MessageUnSelectedIcon),
            _ => (myIcon, MyPageSelectedIcon, MyPageUnSelectedIcon),
        };
        // A missing icon also skips the caption.
        if (icon is null)
            return;
        icon.Color = marked ? on : off;
        // Captions are indexed by the numeric PageType value, so their order must match the enum.
        // With two captions only values 0 and 1 are coloured, and the default empty array colours
        // none.
        if ((int)which < captions.Length)
            captions[(int)which].Color = marked ? Theme.Primary : Theme.TabUnmarked;
    }
}
