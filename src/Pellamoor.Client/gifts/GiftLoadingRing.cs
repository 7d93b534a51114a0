using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Gifts;

/// <summary>The loading indicator of an effect download: a ring that fills and empties. Main loop only.</summary>
public sealed class GiftLoadingRing : Behaviour
{
    public Image ring = null!;
    private float phase;

    protected override void OnEnable() => phase = 0;

    protected override void Update()
    {
        phase = (phase + (Node.Root?.DeltaTime ?? 1f / 60)) % 1.2f;
        ring.FillAmount = 0.15f + 0.85f * (phase / 1.2f);
        Node.Root?.RequestAnimationFrame();
    }
}
