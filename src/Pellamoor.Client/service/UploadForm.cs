namespace Pellamoor.Service;

/// <summary>
/// The fields of a multipart upload, in the order added: text fields and file parts. A file part is
/// sent as "image/png" when its bytes begin with the PNG signature, else "application/octet-stream".
/// Main loop only.
/// </summary>
public sealed class UploadForm
{
    private readonly List<Part> parts = [];

    public IReadOnlyList<Part> Parts => parts;

    public void AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(value);
        parts.Add(new Part(fieldName, value, null, null));
    }

    public void AddBinaryData(string fieldName, byte[] contents, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        parts.Add(new Part(fieldName, null, contents, fileName));
    }

    /// <summary>One field: <see cref="Value"/> for a text field, <see cref="Contents"/> and <see cref="FileName"/> for a file.</summary>
    public sealed record Part(string FieldName, string? Value, byte[]? Contents, string? FileName);
}
