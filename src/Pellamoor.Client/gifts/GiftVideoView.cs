using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Gifts;

/// <summary>
/// The full-screen picture of a gift effect: shows the player's current frame each frame while the
/// overlay is up, and ends the effect on its last frame. Runs only while shown, so an idle app pays
/// nothing for it. Main loop only.
/// </summary>
public sealed class GiftVideoView : Behaviour
{
    public Image picture = null!;
    internal IVideoPlayer? Player;

    /// <summary>Runs when the last frame is on screen.</summary>
    internal Action? LastFrameShown;

    public bool IsPlaying => Player?.IsPlaying ?? false;

    /// <summary>Stops the player and clears the picture.</summary>
    public void Stop()
    {
        Player?.Stop();
        picture.Texture = null;
        picture.Enabled = false;
    }

    protected override void Update()
    {
        if (Player is null)
            return;
        var frame = Player.CurrentFrame;
        if (!ReferenceEquals(picture.Texture, frame))
            picture.Texture = frame;
        picture.Enabled = frame is not null;
        if (Player.IsPlaying)
            Node.Root?.RequestAnimationFrame();
        // A player that knows its length ends the effect on the last frame even without a finished event.
        if (Player.IsPlaying && Player.FrameCount > 0 && Player.Frame + 1 == Player.FrameCount)
            LastFrameShown?.Invoke();
    }
}
