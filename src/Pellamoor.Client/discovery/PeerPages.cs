using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Discovery;

/// <summary>
/// Opens the pages that other screens own for a user of the discovery screens: the dialog with a
/// peer and the report page. A path without a template opens nothing; that is logged. Main loop only.
/// </summary>
public static class PeerPages
{
    /// <summary>Opens the dialog page with <paramref name="user"/>; false when no dialog page exists.</summary>
    /// <param name="msgId">A message of the history to show instead of the newest, or null.</param>
    public static bool OpenDialog(MainPageUserInfo? user, IConsoleLog? console, string? msgId = null)
    {
        if (user is null)
            return false;
        if (PanelManager.instence?.OpenPanel<IDialogPage>(PanelName.DialogPage) is not { } dialog)
        {
            console?.Info("打开聊天失败：" + PanelName.DialogPage);
            return false;
        }

        if (msgId is null)
            dialog.InitDialog(user);
        else
            dialog.InitDialogAt(user, msgId);
        return true;
    }

    /// <summary>
    /// Opens the dialog with the peer <paramref name="chatId"/>: with the profile the store knows, the
    /// system account's for "0", else with the id alone (the page shows what it has). An id that is
    /// not plain opens nothing; false then, or when no dialog page exists.
    /// </summary>
    public static bool OpenChat(string? chatId, IConsoleLog? console)
    {
        if (chatId is null || !Service.PlainId.IsPlain(chatId))
        {
            console?.Info("打开聊天失败：" + chatId);
            return false;
        }

        var store = Realtime.MessageDataManager.GetInstance();
        var user = store.GetUserInfoById(chatId)
            ?? store.AllChatsList.FirstOrDefault(c => c.chatId == chatId)?.userInfo
            ?? (chatId == "0"
                ? new MainPageUserInfo { id = "0", nick = Conversation.ChatListViewsHolder.SystemNick, avatar = "" }
                : new MainPageUserInfo { id = chatId });
        return OpenDialog(user, console);
    }

    /// <summary>Opens the report page about <paramref name="userId"/>; false when no report page exists.</summary>
    public static bool OpenReport(string? userId, IConsoleLog? console)
    {
        if (PanelManager.instence?.OpenPanel<IReportPage>(PanelName.ReportSelectPage) is not { } report)
        {
            console?.Info("打开举报失败：" + PanelName.ReportSelectPage);
            return false;
        }

        report.Init(userId ?? "");
        return true;
    }
}
