using Pellamoor.Shell;

namespace Pellamoor.Account;

/// <summary>The My page (own profile, wallet, settings); its contents arrive with the account work. Main loop only.</summary>
public sealed class MyPagePanel : Home_PanelBase
{
    public static MyPagePanel Create() => PageTemplate.Build<MyPagePanel>(
        PanelName.NodeName(PanelName.MyPage), "我的",
        content => PageTemplate.ComingSoon(content, "个人中心即将推出", "资料、钱包和设置稍后就会在这里"));
}
