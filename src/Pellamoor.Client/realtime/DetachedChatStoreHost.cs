using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>A store outside any app: nobody signed in, no cache, frames and prompts go nowhere.</summary>
internal sealed class DetachedChatStoreHost : IChatStoreHost
{
    public User? OwnUser => null;

    public string? CachePath => null;

    public void SendFrame(string json)
    {
    }

    public void PlayNewMessageCue()
    {
    }

    public void ShowRechargePrompt()
    {
    }

    public void ShowNotice(string text)
    {
    }
}
