/*
 * Supplies the keys that PanelTemplates registers builders under and PanelManager opens and caches
 * panels by. Both compare keys ordinally, so a path differing only in case finds no template and
 * the open returns null. NodeName turns such a key into a node name, which Instantiate applies
 * only when the built root is still called "Node".
 */
namespace Pellamoor.Shell;

/// <summary>The resource path of every panel template.</summary>
public static class PanelName
{
    public const string OVM_MAIN_MENU_PANEL = "MainPage/OvmMainMenuPanel";
    public const string Login = "panels/Login";
    public const string MainPage = "panels/MainPage";
    public const string ActivityPage = "panels/ActivityPage";
    public const string MessagePage = "panels/ChartListPage";
    public const string DialogPage = "panels/DialogPanelOSA";
    public const string MyPage = "panels/MyPage";
    public const string UserInfoPage = "panels/UserInfoPage";
    public const string FirstUserInfoSetPage = "panels/FirstInfoSetPage";
    public const string InfoEditPage = "panels/InfoEditPage";
    public const string WalletRechargePage = "panels/rechargePage";
    public const string CoinDetailsPage = "panels/CoinDetailsPage";
    public const string TakeoutPage = "panels/TakeOutPagePanel";
    public const string FansOrFocusPage = "panels/FansOrFocusPage";
    public const string IdentityWitnessPage = "panels/IdentityWitnessPage";
    public const string SystemSetingPage = "panels/SystemSetingPage";
    public const string ReportSelectPage = "panels/ReportSelectPage";
    public const string PictureViewerPage = "panels/PictureViewer";
    public const string PostDetailPage = "panels/PostDetail";
    public const string PostComposerPage = "panels/PostComposer";
    public const string MyPostsPage = "panels/MyPosts";

    /// <summary>The node name of a panel's root: the last part of its resource path ("Login", "ChartListPage").</summary>
    public static string NodeName(string panelPath)
    {
        ArgumentNullException.ThrowIfNull(panelPath);
        var slash = panelPath.LastIndexOf('/');
        // For "panels/Login" the last slash is at index 6, so the slice from 7 gives "Login"; a
        // path without a slash comes back whole, and one ending in a slash gives "".
        return slash < 0 ? panelPath : panelPath[(slash + 1)..];
    }
}
