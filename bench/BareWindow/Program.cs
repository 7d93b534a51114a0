using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// A 540 × 960 window that clears itself once and reports when that first frame was presented,
// counted from the process's start. It then exits, or with --stay keeps the window open (without
// drawing again) until it is closed or killed.
var stay = args.Contains("--stay");
using var game = new BareWindow(stay);
game.Run();

internal sealed class BareWindow : Game
{
    private readonly bool stay;
    private bool presented;

    public BareWindow(bool stay)
    {
        this.stay = stay;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        Window.Title = "bare window";
    }

    protected override void Update(GameTime gameTime)
    {
        if (!presented)
            return;
        SuppressDraw();
        Thread.Sleep(50);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(17, 17, 17));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (presented)
            return;
        presented = true;
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"first frame after {ms:F0} ms");
        if (!stay)
            Exit();
    }
}
