namespace Pellamoor.Conversation;

/// <summary>The kinds of bubble row; a row is only ever reused for a bubble of its own kind.</summary>
public enum BubbleKind
{
    /// <summary>A text (and the types shown as their text only).</summary>
    Text,

    /// <summary>A voice message: its length and the voice icons.</summary>
    Voice,

    /// <summary>A gift: the image holder with the gift's count.</summary>
    Gift,

    /// <summary>A picture: the image holder sized to the picture, with its upload state.</summary>
    Picture,

    /// <summary>A message of the system account "0", with the built-in avatar.</summary>
    System,
}
