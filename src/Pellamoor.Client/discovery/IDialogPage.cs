using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Discovery;

/// <summary>The dialog page as the discovery screens see it: opened for one peer.</summary>
public interface IDialogPage
{
    void InitDialog(MainPageUserInfo otherUser);

    /// <summary>Opened for one peer, scrolled to the message <paramref name="msgId"/> of the history.</summary>
    void InitDialogAt(MainPageUserInfo otherUser, string msgId) => InitDialog(otherUser);
}
