using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Desktop.Fonts;
using Pellamoor.Desktop.Rendering;
using Pellamoor.Desktop.Showcase;
using Pellamoor.Desktop.Tests.Window;
using Pellamoor.Platform.UI;

namespace Pellamoor.Desktop.Tests.Rendering;

/// <summary>
/// The window's own path for a frame of the showcase list: text measured with the real fonts, drawn
/// on the GPU (rounded cards, wrapped lines as slices of their text). Once the list has been crossed
/// and every glyph rasterised, a frame that scrolls it allocates nothing.
/// </summary>
[Collection("gpu")]
public sealed class GpuFrameAllocationTests(GpuSession gpu)
{
    [XvfbFact]
    public void A_scrolling_frame_measured_and_drawn_with_the_real_fonts_allocates_nothing()
    {
        var (allocated, texts) = gpu.Run(device =>
        {
            var fonts = new FontLocator(new SystemFontProbe()).Locate(null);
            if (!fonts.Ok)
                throw new InvalidOperationException("no fonts on this machine");
            using var chain = FontChain.Load(fonts.Paths);
            using var drawList = new GpuDrawList(device, chain);
            using var target = new RenderTarget2D(device, 540, 960);
            var root = new UiRoot(new ChainFontMetrics(chain, () => 0.5f));
            var list = new Node("List", root.Canvas).SetTopLeft(0, 180, 1080, 1740).AddComponent<ShowcaseList>();
            list.Parameters = ShowcaseList.Layout();
            list.Show(400);
            var counter = new Platform.UI.Testing.CountingDrawList();
            var direction = 1f;

            void Frame(Platform.Rendering.IDrawList into)
            {
                var next = list.ScrollOffset + 97f * direction;
                if (next > list.MaxScrollOffset || next < 0)
                    direction = -direction;
                list.ScrollRect.SetContentAnchoredPosition(new Vector2(0, list.ScrollOffset + 97f * direction));
                root.Update(1f / 60f);
                device.SetRenderTarget(target);
                drawList.Begin(new CanvasViewport(540, 960));
                root.Draw(into);
                drawList.End();
                device.SetRenderTarget(null);
            }

            // Down to the end and back: every row bound and every glyph on its page once.
            var frames = (int)(2 * list.MaxScrollOffset / 97f) + 4;
            for (var i = 0; i < frames; i++)
                Frame(drawList);
            root.Draw(counter);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++)
                Frame(drawList);
            return (GC.GetAllocatedBytesForCurrentThread() - before, counter.Texts);
        });

        Assert.True(texts > 0, "the list draws its texts");
        Assert.Equal(0L, allocated);
    }
}
