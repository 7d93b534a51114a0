using Pellamoor.Discovery;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Moments;

/// <summary>Opens the profile page of a post's author or a commenter, with what the row knows of them. Main loop only.</summary>
internal static class Profiles
{
    public static void Open(string? userId, string? nick, string? avatar, int sex, int age, IConsoleLog? console)
    {
        if (string.IsNullOrEmpty(userId))
            return;
        if (PanelManager.instence?.OpenPanel<UserInfoPanel>(PanelName.UserInfoPage) is not { } page)
        {
            console?.Error("打开主页失败");
            return;
        }
        // No distance: a post says nothing of where its author is now.
        page.initUserInfo(new MainPageUserInfo { id = userId, nick = nick ?? "", avatar = avatar ?? "", sex = sex, age = age }, "");
    }
}
