using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI.Testing;

/// <summary>
/// A draw list that keeps what it is given, for tests and headless runs: the draws in order, and
/// the clip in force for each. <see cref="Clear"/> empties it for the next frame. Main loop only.
/// </summary>
public sealed class RecordingDrawList : IDrawList
{
    private readonly Stack<RectF> clips = new();

    public List<ImageDraw> Images { get; } = new();

    public List<TextDraw> Texts { get; } = new();

    /// <summary>Every draw in order: an <see cref="ImageDraw"/> or a <see cref="TextDraw"/>, with the clip it was drawn in (null: none).</summary>
    public List<(object Draw, RectF? Clip)> Commands { get; } = new();

    public int ClipDepth => clips.Count;

    public int MaxClipDepth { get; private set; }

    public void PushClip(RectF rect)
    {
        clips.Push(clips.Count > 0 ? clips.Peek().Intersect(rect) : rect);
        MaxClipDepth = Math.Max(MaxClipDepth, clips.Count);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip");
        clips.Pop();
    }

    public void DrawImage(in ImageDraw image)
    {
        Images.Add(image);
        Commands.Add((image, clips.Count > 0 ? clips.Peek() : null));
    }

    public void DrawText(in TextDraw text)
    {
        Texts.Add(text);
        Commands.Add((text, clips.Count > 0 ? clips.Peek() : null));
    }

    /// <summary>The texts drawn, in order.</summary>
    public IEnumerable<string> TextStrings => Texts.Select(t => t.Text);

    public void Clear()
    {
        Images.Clear();
        Texts.Clear();
        Commands.Clear();
        clips.Clear();
        MaxClipDepth = 0;
    }
}
