/*
 * Creates the settings page's node tree in code and returns the panel component that runs it.
 * Build attaches the panel to the root first, then fills its button and text fields as each node
 * is made. The panel's Awake adds listeners through those fields, so they must be set before it
 * runs.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Account;

/// <summary>
/// Builds the settings page: a top bar with back, the account card (security, notifications, teenage
/// mode, cache with its size, blacklist), the information card (about us, the lists, the agreements,
/// account deletion) and the log-out button. Nodes carrying a field are named after it. Main loop only.
/// </summary>
public static class SystemSetingTemplate
{
    private static readonly Color Warning = Color.FromHex("#FF6F61");

    public static SystemSetingPanel Build()
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.SystemSetingPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();
        var panel = root.AddComponent<SystemSetingPanel>();
        panel.panelType = PanelType.Single;

        var bar = Ui.Create("TopBar", root).TopBand(WebView.BarHeight);
        bar.AddImage(Theme.Card);
        // The 60 equals what WebView.BarHeight adds to Theme.TopBarHeight, which leaves the title
        // a band TopBarHeight high; change the two together.
        Ui.Create("Title", bar).Fill(0, 0, 60, 0).AddText("设置", Theme.HeadingSize, Theme.TextPrimary);
        panel.backBtn = Ui.Create("backBtn", bar).At(new Vector2(0, 0), new Vector2(Theme.Padding, 20), new Vector2(180, 110))
            .AddButton("返回", Theme.Card, Theme.TextSecondary);

        var account = EntryList.Card(root, "Account", WebView.BarHeight + 32, 5);
        // Web page listeners are matched to the panel's fields by ButtonNamed, so a row whose
        // field is left unassigned fails there.
        panel.accountSecurityBtn = EntryList.Row(account, 0, "accountSecurityBtn", "账号与安全").Button;
        panel.noticationBtn = EntryList.Row(account, 1, "noticationBtn", "消息通知").Button;
        panel.childModelBtn = EntryList.Row(account, 2, "childModelBtn", "青少年模式").Button;
        var (cache, size) = EntryList.Row(account, 3, "delectCacheBtn", "清除缓存", null, "", "cacheSize");
        panel.delectCacheBtn = cache;
        // Only this row passes a name for a value text, hence the non-null assertion; the panel
        // later writes the counted size here, such as 37M.
        panel.cacheSize = size!;
        panel.blackUserlistBtn = EntryList.Row(account, 4, "blackUserlistBtn", "黑名单").Button;

        // The top is the bar, a 32 gap, the account card's five rows and another 32 gap; a row
        // added to that card must raise this 5 too.
        var about = EntryList.Card(root, "About", WebView.BarHeight + 32 + 5 * EntryList.RowHeight + 32, 6);
        panel.aboutUsBtn = EntryList.Row(about, 0, "aboutUsBtn", "关于我们").Button;
        panel.personInfoListBtn = EntryList.Row(about, 1, "personInfoListBtn", "个人信息采集清单").Button;
        panel.personInfoSharedListBtn = EntryList.Row(about, 2, "personInfoSharedListBtn", "个人信息第三方共享清单").Button;
        panel.userAgreementBtn = EntryList.Row(about, 3, "userAgreementBtn", "用户协议").Button;
        panel.privacyPolicyBtn = EntryList.Row(about, 4, "privacyPolicyBtn", "隐私政策").Button;
        // Once confirmed this only logs out; the web page titled 注销账号 opens from
        // accountSecurityBtn.
        panel.deleteAccountBtn = EntryList.Row(about, 5, "deleteAccountBtn", "注销账号").Button;

        panel.quitLoginBtn = Ui.Create("quitLoginBtn", root).BottomBand(Theme.ButtonHeight, 72, Theme.Padding, Theme.Padding)
            .AddButton("退出登录", Theme.Card, Warning);
        return panel;
    }
}
