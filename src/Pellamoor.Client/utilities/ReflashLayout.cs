using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Utilities;

/// <summary>
/// Keeps a horizontal layout fresh: from 0.01 s after it is first shown and then every 0.2 s it
/// switches <see cref="horizontal"/> on or off. Main loop only.
/// </summary>
public sealed class ReflashLayout : Behaviour
{
    public HorizontalLayoutGroup? horizontal;
    internal MainLoop? Loop;

    protected override void Start()
    {
        horizontal ??= Node.GetComponent<HorizontalLayoutGroup>();
        (Loop ?? RootLoop)?.Repeat(this, "Reflash", 0.2f, Flip, firstDelay: 0.01f);
    }

    protected override void OnDestroy() => (Loop ?? RootLoop)?.Cancel(this, "Reflash");

    private void Flip()
    {
        if (horizontal is not null)
            horizontal.Enabled = !horizontal.Enabled;
    }
}
