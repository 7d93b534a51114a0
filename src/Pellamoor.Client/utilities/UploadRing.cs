using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Utilities;

/// <summary>
/// The ring drawn over a picture while it uploads: a faint track, an arc that fills clockwise with
/// the share sent, and a dark disc inside it that leaves only the ring of the arc showing. Main loop only.
/// </summary>
public static class UploadRing
{
    /// <summary>
    /// A ring of <paramref name="size"/> units named "UploadRing", centred in <paramref name="parent"/>
    /// and moved up by <paramref name="lift"/>; the returned arc's fill amount is the share sent.
    /// </summary>
    public static Image Build(Node parent, float size, float lift = 0f)
    {
        var ring = Ui.Create("UploadRing", parent).At(new Vector2(0.5f, 0.5f), new Vector2(0, lift), new Vector2(size, size));
        ring.AddImage(new Color(255, 255, 255, 70), size / 2);
        var arc = Ui.Create("Fill", ring).Fill().AddImage(Color.White, size / 2);
        arc.FillMethod = FillMethod.Radial360;
        arc.FillAmount = 0f;
        var width = MathF.Max(6f, size / 10f);
        // Opaque, so the filled wedge beneath shows only as the ring around it.
        Ui.Create("Hole", ring).Fill(width, width, width, width).AddImage(new Color(52, 52, 56, 255), size / 2 - width);
        return arc;
    }
}
