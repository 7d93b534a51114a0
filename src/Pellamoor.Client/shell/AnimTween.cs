using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// A text that flashes in and out on each showing: to full opacity over 0.3 s, after 1 s to none over
/// 0.2 s, and 0.3 s later the object hides. Main loop only.
/// </summary>
public sealed class AnimTween : Behaviour
{
    public Text? textmesh;
    internal MainLoop? Loop;

    protected override void OnEnable()
    {
        var loop = Loop ?? RootLoop;
        textmesh ??= Node.GetComponent<Text>();
        if (loop is null || textmesh is not { } text)
            return;
        loop.Tweens.KillAll(this);
        loop.Tweens.To(() => text.Color, c => text.Color = c, text.Color with { A = 255 }, 0.3f).SetOwner(this);
        loop.Once(this, "HideTween", 1f, () =>
        {
            loop.Tweens.To(() => text.Color, c => text.Color = c, text.Color with { A = 0 }, 0.2f).SetOwner(this);
            loop.Once(this, "HideGameObj", 0.3f, () => Node.SetActive(false));
        });
    }

    protected override void OnDisable()
    {
        var loop = Loop ?? RootLoop;
        loop?.Cancel(this, "HideTween");
        loop?.Cancel(this, "HideGameObj");
    }
}
