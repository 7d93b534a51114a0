using Pellamoor.Platform.Services;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Conversation;

/// <summary>
/// Text typed into a chat's composer and not sent, per chat, kept across restarts in one small file of
/// the signed-in user's folder ("drafts", written whole through <see cref="ChatFileStore"/>: a crash
/// leaves the old file or the new one). The file is read once per user and written only when a draft
/// changed. Main loop only.
/// </summary>
public sealed class DialogDrafts
{
    public const string Key = "drafts";

    private readonly Func<string?> ownId;
    private readonly Func<string?> dataDirectory;
    private readonly IConsoleLog log;
    private Dictionary<string, string> drafts = new(StringComparer.Ordinal);
    private string? loadedFor;
    private bool dirty;

    /// <param name="ownId">The signed-in user's id, or null.</param>
    /// <param name="dataDirectory">The persistent data directory, or null.</param>
    public DialogDrafts(Func<string?> ownId, Func<string?> dataDirectory, IConsoleLog log)
    {
        this.ownId = ownId ?? throw new ArgumentNullException(nameof(ownId));
        this.dataDirectory = dataDirectory ?? throw new ArgumentNullException(nameof(dataDirectory));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The draft of <paramref name="chatId"/>, "" when none.</summary>
    public string Get(string chatId)
    {
        EnsureLoaded();
        return drafts.GetValueOrDefault(chatId, "");
    }

    /// <summary>Sets (an empty text removes) the draft of <paramref name="chatId"/>; written on <see cref="Save"/>.</summary>
    public void Set(string chatId, string? text)
    {
        ArgumentNullException.ThrowIfNull(chatId);
        EnsureLoaded();
        text ??= "";
        if (drafts.GetValueOrDefault(chatId, "") == text)
            return;
        if (text.Length == 0)
            drafts.Remove(chatId);
        else
            drafts[chatId] = text;
        dirty = true;
    }

    /// <summary>Writes the drafts when one changed since the last write.</summary>
    public void Save()
    {
        if (!dirty || Files() is not { } files || loadedFor is null)
            return;
        var record = new DraftsRecord { chats = drafts.Select(d => new DraftRecord { chatId = d.Key, text = d.Value }).ToList() };
        if (files.SaveDataToMemory(loadedFor, ServiceJson.Serialize(record), Key))
            dirty = false;
        else
            Toast.Instance?.ShowToast(MessageDataManager.StorageFailedText); // kept, written again on the next save
    }

    private void EnsureLoaded()
    {
        var own = ownId();
        if (own == loadedFor)
            return;
        Save();
        loadedFor = own;
        drafts = new Dictionary<string, string>(StringComparer.Ordinal);
        dirty = false;
        if (own is null || Files()?.GetDataFromMemory(own, Key) is not { } json)
            return;
        try
        {
            foreach (var draft in ServiceJson.Deserialize<DraftsRecord>(json)?.chats ?? [])
            {
                if (draft.chatId is { } id && !string.IsNullOrEmpty(draft.text))
                    drafts[id] = draft.text;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
        {
            log.Error("drafts: unreadable file of " + own + ": " + e.Message);
        }
    }

    private ChatFileStore? Files() => dataDirectory() is { Length: > 0 } path ? new ChatFileStore(path, log) : null;
}
