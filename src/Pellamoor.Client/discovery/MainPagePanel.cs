using Pellamoor.Shell;

namespace Pellamoor.Discovery;

/// <summary>The main page (the people nearby and online); its list arrives with the discovery work. Main loop only.</summary>
public sealed class MainPagePanel : Home_PanelBase
{
    public static MainPagePanel Create() => PageTemplate.Build<MainPagePanel>(
        PanelName.NodeName(PanelName.MainPage), "首页",
        content => PageTemplate.ComingSoon(content, "附近的人即将推出", "稍后就能在这里认识在线和同城的朋友"));
}
