/*
 * Draws one hard-coded picture on a 1080 by 1920 layout, with no UI nodes behind it. The
 * constructor builds a gradient texture, and Draw issues the same calls in the same order each
 * time; only the line with the click count and pointer position varies. Redrawing is on demand:
 * Draw clears a flag, and pointer moves, releases and changed text metrics set it again.
 * Automation sees a single made-up node, "Root", whose text reports the clicks.
 */
using System.Numerics;
using Pellamoor.Desktop.Host;
using Pellamoor.Desktop.Input;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Showcase;

/// <summary>
/// A fixed picture drawn straight through the draw list: every kind of image, text in both scripts,
/// clipping and opacity. It checks the renderer on its own. Main loop only.
/// </summary>
internal sealed class RenderTestScene : IHostScene
{
    private readonly ITexture gradient;
    /// <summary>
    /// Starts true so that the first frame is drawn before any input arrives.
    /// </summary>
    private bool needsRedraw = true;
    private Vector2 pointer;
    private int clicks;

    public RenderTestScene(HostContext context)
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Four bytes per pixel, row after row: x = 1, y = 2 gives (2 * 64 + 1) * 4 = 516.
                var i = (y * size + x) * 4;
                // The last column gives 63 * 4 = 252, so the ramp fits a byte without wrapping.
                pixels[i] = (byte)(x * 4);
                pixels[i + 1] = (byte)(y * 4);
                pixels[i + 2] = 200;
                pixels[i + 3] = 255;
            }
        }

        gradient = context.Textures.Create(size, size, pixels);
    }

    public bool NeedsRedraw => needsRedraw;

    public bool IsAnimating => false;

    public float? SecondsUntilNextFrame => null;

    public void Update(float deltaTime)
    {
    }

    public void Draw(IDrawList d)
    {
        needsRedraw = false;
        d.DrawImage(new ImageDraw(new RectF(0, 0, 1080, 1920), Color.FromHex("#f4f5f7")));
        d.DrawImage(new ImageDraw(new RectF(0, 0, 1080, 160), Color.FromHex("#ff5a7a")));
        d.DrawText(new TextDraw("Pellamoor 消息 Renderer", new Vector2(40, 50), 56, Color.White));
        d.DrawImage(new ImageDraw(new RectF(60, 220, 420, 140), Color.FromHex("#4a90e2"), CornerRadius: 70));
        d.DrawText(new TextDraw("登录 Login", new Vector2(150, 260), 48, Color.White));
        d.DrawImage(new ImageDraw(new RectF(560, 220, 200, 200), Color.White, gradient, CornerRadius: 100));
        d.DrawImage(new ImageDraw(new RectF(800, 220, 200, 200), Color.White, gradient, CornerRadius: 24));
        d.DrawImage(new ImageDraw(new RectF(60, 420, 900, 40), Color.FromHex("#dddddd"), CornerRadius: 20));
        // Covers the same rectangle as the grey bar before it, so the grey stays visible as the
        // track beyond 65 %, that is, beyond 585 of 900 units.
        d.DrawImage(new ImageDraw(new RectF(60, 420, 900, 40), Color.FromHex("#2ecc71"), CornerRadius: 20, FillAmount: 0.65f));
        d.DrawImage(new ImageDraw(new RectF(60, 500, 220, 220), Color.FromHex("#e67e22"), CornerRadius: 110, FillAmount: 0.7f, FillMethod: FillMethod.Radial360));
        d.DrawImage(new ImageDraw(new RectF(320, 500, 220, 220), Color.White, gradient, FillAmount: 0.4f, FillMethod: FillMethod.Radial360));
        d.DrawImage(new ImageDraw(new RectF(580, 500, 120, 220), Color.FromHex("#9b59b6"), FillAmount: 0.5f, FillMethod: FillMethod.Vertical));
        d.DrawImage(new ImageDraw(new RectF(740, 500, 260, 220), Color.FromHex("#ff000080"), CornerRadius: 30));
        // Overlaps the previous rectangle from x 800 to 1000 and y 560 to 720, so a wrong draw
        // order or blend shows there.
        d.DrawImage(new ImageDraw(new RectF(800, 560, 260, 220), Color.FromHex("#0000ff80"), CornerRadius: 30));
        // The clip spans y 800 to 1100, while the rows run from 780 to 1256. Row 0 loses its top
        // 20 units, row 5 (1080 to 1136) is cut at the bottom, and the last two rows must not
        // appear.
        d.PushClip(new RectF(60, 800, 960, 300));
        for (var row = 0; row < 8; row++)
        {
            var y = 800 + row * 60 - 20;
            d.DrawImage(new ImageDraw(new RectF(60, y, 960, 56), row % 2 == 0 ? Color.White : Color.FromHex("#eef2f7")));
            d.DrawText(new TextDraw($"第 {row + 1} 行 row — http://x.cn/es 你好", new Vector2(80, y + 8), 36, Color.FromHex("#333333")));
        }

        d.PopClip();
        d.DrawText(new TextDraw($"clicks: {clicks}  pointer: {pointer.X:0},{pointer.Y:0}", new Vector2(60, 1140), 40, Color.FromHex("#333333")));
        // Sizes go from 20 to 40 while opacity goes from 0.4 to 0.9.
        for (var i = 0; i < 6; i++)
            d.DrawText(new TextDraw("小字 small text 0123456789", new Vector2(60, 1220 + i * 50), 20 + i * 4, Color.Black.WithAlpha(0.4f + i * 0.1f)));
    }

    public void PointerMove(Vector2 position)
    {
        pointer = position;
        needsRedraw = true;
    }

    public void PointerDown(Vector2 position)
    {
    }

    public void PointerUp(Vector2 position)
    {
        // Counts releases; presses are ignored, so a release counts wherever its press began.
        clicks++;
        needsRedraw = true;
    }

    public void Wheel(Vector2 position, float dy)
    {
    }

    public void Key(KeyChord key)
    {
    }

    public void Text(string text)
    {
    }

    public void Back()
    {
    }

    public void TextMetricsChanged() => needsRedraw = true;

    /// <summary>
    /// Knows just this one path, and answers with the centre of the 1080 by 1920 layout.
    /// </summary>
    public Vector2? FindVisible(string path) => path == "**/Root" ? new Vector2(540, 960) : null;

    public IEnumerable<(string Path, string? Text)> DumpVisible() => [("Root", $"clicks: {clicks}")];
}
