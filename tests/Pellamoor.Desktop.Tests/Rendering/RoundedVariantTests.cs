/*
 * Checks that drawing a single texture at seven corner radii within one Begin/End pair leaves all
 * seven pictures on the target. The work runs inside gpu.Run with the session's device: it draws
 * to an offscreen target, reads the pixels back and returns one alpha value per picture for the
 * assertion outside.
 */
using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Desktop.Fonts;
using Pellamoor.Desktop.Rendering;
using Pellamoor.Desktop.Tests.Window;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Tests.Rendering;

[Collection("gpu")]
public sealed class RoundedVariantTests(GpuSession gpu)
{
    [XvfbFact]
    public void A_picture_drawn_at_more_radii_than_are_cached_in_one_frame_draws_every_one()
    {
        var centres = gpu.Run(device =>
        {
            var fonts = new FontLocator(new SystemFontProbe()).Locate(null);
            if (!fonts.Ok)
                throw new InvalidOperationException("no fonts on this machine");
            using var chain = FontChain.Load(fonts.Paths);
            using var drawList = new GpuDrawList(device, chain);
            using var texture = new DesktopTextureFactory(device).Create(64, 64, Enumerable.Repeat((byte)200, 64 * 64 * 4).ToArray());
            using var target = new RenderTarget2D(device, 540, 960);
            device.SetRenderTarget(target);
            device.Clear(Microsoft.Xna.Framework.Color.Transparent);
            // Seven radii, each a different rounded variant: more than the texture keeps.
            drawList.Begin(new CanvasViewport(540, 960));
            // Radii run 4, 8, up to 28. Pictures start 140 canvas units apart and are 100 wide, so
            // none covers another.
            for (var i = 0; i < 7; i++)
                drawList.DrawImage(new ImageDraw(new RectF(i * 140, 100, 100, 100), Color.White, texture, 4 + 4 * i));
            drawList.End();
            device.SetRenderTarget(null);
            // Four bytes per pixel. Picture 2 is sampled at x = 2 * 70 + 25 = 165, y = 75.
            var pixels = new byte[540 * 960 * 4];
            target.GetData(pixels);
            // The centre of each picture, in window pixels (half the canvas units).
            return Enumerable.Range(0, 7).Select(i => pixels[((75 * 540) + i * 70 + 25) * 4 + 3]).ToArray();
        });

        // The target was cleared to transparent, so a picture that was not drawn would read 0
        // here.
        Assert.All(centres, alpha => Assert.Equal(200, alpha));
    }
}
