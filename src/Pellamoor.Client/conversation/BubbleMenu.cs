using Pellamoor.Platform.UI;

namespace Pellamoor.Conversation;

/// <summary>
/// The dialog page's long-press menu (copy, delete, recall), shown above the bubble that was held,
/// over a full-screen catcher that closes it on a tap elsewhere. One per page; the bubble that opened
/// it is its <see cref="Owner"/> and receives its buttons. Main loop only.
/// </summary>
public sealed class BubbleMenu : Behaviour
{
    public Button copyBtn = null!;
    public Button delectBtn = null!;
    public Button recallBtn = null!;

    /// <summary>The full-screen catcher shown with the menu.</summary>
    public Node ClickBgBroadcast = null!;

    public MsgItemBehaviour? Owner { get; private set; }

    /// <summary>Shows the menu above <paramref name="owner"/>'s bubble, with recall for own messages only.</summary>
    public void ShowFor(MsgItemBehaviour owner, bool withRecall)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
        recallBtn.Node.SetActive(withRecall);
        var width = withRecall ? 480f : 320f;
        var bubble = owner.Node.Find("MessageContentPanel")?.WorldRect ?? owner.Node.WorldRect;
        var page = Node.Parent?.WorldRect ?? bubble;
        var x = Math.Clamp(bubble.Center.X - width / 2 - page.X, 16f, MathF.Max(16f, page.Width - width - 16f));
        // Above the bubble when the top bar leaves room, else below it and its delivery text.
        var y = bubble.Top - page.Y - 112f;
        if (y < DialogTemplate.TopHeight + 8f)
            y = bubble.Bottom - page.Y + BubbleTemplates.TimeTextHeight + 12f;
        Node.SetTopLeft(x, y, width, 100f);
        ClickBgBroadcast.SetActive(true);
        ClickBgBroadcast.SetAsLastSibling();
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    /// <summary>Hides the menu and the catcher.</summary>
    public void Hide()
    {
        Owner = null;
        Node.SetActive(false);
        ClickBgBroadcast.SetActive(false);
    }

    protected override void Awake()
    {
        copyBtn.OnClick.AddListener(() => Owner?.OnCopyBtn());
        delectBtn.OnClick.AddListener(() => Owner?.OnDelectBtnBtn());
        recallBtn.OnClick.AddListener(() => Owner?.OnRecallBtnBtn());
    }
}
