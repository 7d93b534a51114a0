using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Conversation;

/// <summary>Shows and hides other nodes together with its own. Main loop only.</summary>
public sealed class ShownWith : Behaviour
{
    public Node[] Others { get; set; } = [];

    protected override void OnEnable()
    {
        foreach (var node in Others)
            node.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var node in Others)
            node.SetActive(false);
    }
}
