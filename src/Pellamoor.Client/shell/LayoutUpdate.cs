using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// Keeps a list container's vertical layout fresh: from its start it flips the layout group's enabled
/// state on every frame, so the layout is computed again every other frame. Main loop only.
/// </summary>
public sealed class LayoutUpdate : Behaviour
{
    private VerticalLayoutGroup? group;

    protected override void Start() => group = Node.GetComponent<VerticalLayoutGroup>();

    protected override void Update()
    {
        if (group is not null)
            group.Enabled = !group.Enabled;
    }
}
