using Pellamoor.Shell;

namespace Pellamoor.Conversation;

/// <summary>The message page (the chat list); its list arrives with the conversation work. Main loop only.</summary>
public sealed class MessagePanel : Home_PanelBase
{
    public static MessagePanel Create() => PageTemplate.Build<MessagePanel>(
        PanelName.NodeName(PanelName.MessagePage), "消息",
        content => PageTemplate.ComingSoon(content, "聊天列表即将推出", "收到的消息很快会显示在这里"));
}
