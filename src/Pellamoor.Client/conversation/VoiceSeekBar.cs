using System.Numerics;
using Pellamoor.Platform.UI;

namespace Pellamoor.Conversation;

/// <summary>
/// The progress bar of a voice bubble. While the bubble's voice plays, its fill follows the player's
/// position every frame; a tap on the bar plays from that point, and a sideways drag moves the fill
/// with the finger and plays from where it is let go (an up-and-down drag stays the list's). Main
/// loop only.
/// </summary>
public sealed class VoiceSeekBar : Behaviour, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDragDirectionFilter
{
    public Image fill = null!;

    internal MsgItemBehaviour Item = null!;

    private bool dragging;

    /// <summary>The part of the voice played so far, 0 to 1, as drawn.</summary>
    public float Progress => fill.FillAmount;

    /// <summary>The point of the voice under <paramref name="canvasPoint"/>: 0 at the bar's left end, 1 at its right.</summary>
    public float FractionAt(Vector2 canvasPoint)
    {
        var width = Node.Size.X;
        return width <= 0 ? 0f : Math.Clamp(Node.CanvasToLocal(canvasPoint).X / width, 0f, 1f);
    }

    /// <summary>The bar takes its presses itself (a click is a press and release on one handler), so a press on it opens no menu.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData) => Item.PlayVoiceFrom(FractionAt(eventData.Position));

    public bool AcceptsDrag(Vector2 totalDelta) => MathF.Abs(totalDelta.X) > MathF.Abs(totalDelta.Y);

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        fill.FillAmount = FractionAt(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData) => fill.FillAmount = FractionAt(eventData.Position);

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        Item.PlayVoiceFrom(FractionAt(eventData.Position));
    }

    /// <summary>Empties the bar (the row shows another message now).</summary>
    public void ResetProgress()
    {
        dragging = false;
        fill.FillAmount = 0f;
    }

    protected override void Update()
    {
        if (dragging)
            return;
        var playing = Item.PlayingClip;
        if (playing is null || playing.Length <= 0)
        {
            fill.FillAmount = 0f;
            return;
        }

        fill.FillAmount = Item.voiceAudioSource!.Position / playing.Length;

        // Frames are drawn on demand: a playing voice asks for the next one.
        Root?.RequestAnimationFrame();
    }

    protected override void OnDisable()
    {
        dragging = false;
        base.OnDisable();
    }
}
