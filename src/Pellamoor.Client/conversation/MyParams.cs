using Pellamoor.Platform.UI;

namespace Pellamoor.Conversation;

/// <summary>The list parameters of the bubble list (the platform's, with the row template).</summary>
public sealed class MyParams : ListParams
{
    /// <summary>Not used.</summary>
    public List<Image> availableChatImages = new();
}
