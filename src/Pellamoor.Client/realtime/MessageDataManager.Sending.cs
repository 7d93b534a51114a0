using Pellamoor.Platform.Runtime;

namespace Pellamoor.Realtime;

// Verdicts on sent messages (SentMessages): the members the pages and tests use.
public sealed partial class MessageDataManager
{
    /// <summary>Pauses before the attempts that follow a "not stored" verdict, in seconds; then the message fails.</summary>
    public static readonly double[] RetryPauses = ChatOutbox.RetryPauses;

    /// <summary>The clock of the retry pauses (the main loop's in tests).</summary>
    public IClock Clock
    {
        get => sent.Clock;
        set => sent.Clock = value;
    }

    /// <summary>Raised with the reason of a refusal the user is shown (once per reason and frame).</summary>
    public event Action<string>? RefusalShown
    {
        add => sent.RefusalShown += value;
        remove => sent.RefusalShown -= value;
    }

    /// <summary>
    /// Sends a failed own message again, with its id, in its place in the chat; its price is worked
    /// out again when it was refused. False, and nothing sent, for any other message.
    /// </summary>
    public bool Resend(ChatMsg msg) => sent.Resend(msg);
}
