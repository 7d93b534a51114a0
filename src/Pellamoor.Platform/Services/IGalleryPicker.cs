namespace Pellamoor.Platform.Services;

/// <summary>
/// Lets the user pick one file from the picture gallery. The callback runs once on the main loop with
/// the picked file's path, or null when the user cancelled. Main loop only.
/// </summary>
public interface IGalleryPicker
{
    /// <param name="mimeFilter">For example "image/*".</param>
    /// <param name="title">The picker's title; may be empty.</param>
    void PickImage(Action<string?> callback, string title, string mimeFilter);
}
