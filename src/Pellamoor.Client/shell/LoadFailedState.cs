using System.Numerics;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// What a list page shows when its first load failed: "加载失败，请检查网络" and a 重试 button, over
/// the place of the list, hidden again once a load succeeds. Main loop only.
/// </summary>
public sealed class LoadFailedState
{
    public const string Text = "加载失败，请检查网络";
    public const string RetryText = "重试";

    private LoadFailedState(Node node, Button retry)
    {
        Node = node;
        RetryButton = retry;
    }

    /// <summary>The note and its button; named "LoadFailed" and "retryBtn" for scripts.</summary>
    public Node Node { get; }

    public Button RetryButton { get; }

    /// <summary>Builds the note in <paramref name="parent"/>, <paramref name="top"/> below its top edge, hidden.</summary>
    public static LoadFailedState Build(Node parent, float top)
    {
        var node = Ui.Create("LoadFailed", parent).At(new Vector2(0.5f, 1f), new Vector2(0, -top), new Vector2(720, 260));
        Ui.Create("Text", node).TopBand(80).AddText(Text, Theme.BodySize, Theme.TextSecondary);
        var retry = Ui.Create("retryBtn", node).At(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(320, 110)).AddPrimaryButton(RetryText);
        node.SetActive(false);
        return new LoadFailedState(node, retry);
    }

    public void Show(bool failed) => Node.SetActive(failed);
}
