using System.Numerics;
using Pellamoor.Platform.UI;

namespace Pellamoor.Conversation;

/// <summary>
/// Sizes the dialog's composer bar to what it shows: one row for a line of text, a line more for
/// each further line of the typed text up to <see cref="DialogTemplate.ComposerMaxLines"/> (then the
/// field scrolls), and with voice chosen the talk button under the microphone line, and the cancel
/// area too while recording. The message list ends where the bar begins, so nothing of the bar covers
/// a message. Main loop only.
/// </summary>
public sealed class ComposerSize : Behaviour
{
    public Node Bar = null!;
    public InputField Field = null!;
    public Node VoicePanel = null!;
    public Node? List;

    /// <summary>The voice panel's cancel area: the panel is at its full height while it shows.</summary>
    public Node? CancelArea;

    /// <summary>The bar's height now, in canvas units.</summary>
    public float Height { get; private set; } = DialogTemplate.BarHeight;

    protected override void LateUpdate()
    {
        var height = !VoicePanel.ActiveSelf ? TextHeight()
            : DialogTemplate.BarHeight + (CancelArea is { ActiveSelf: true } ? DialogTemplate.VoiceAreaHeight : DialogTemplate.VoiceHintHeight);
        if (height == Height && Bar.SizeDelta.Y == height)
            return;
        Height = height;
        Bar.SizeDelta = new Vector2(Bar.SizeDelta.X, height);
        if (List is not null)
            List.OffsetMin = new Vector2(List.OffsetMin.X, height);
    }

    private float TextHeight()
    {
        if (Field.Text.Length == 0 || Field.TextComponent?.Layout is not { } layout)
            return DialogTemplate.BarHeight;
        var lines = Math.Clamp(layout.Lines.Count, 1, DialogTemplate.ComposerMaxLines);
        return DialogTemplate.BarHeight + (lines - 1) * layout.LineHeight;
    }
}
