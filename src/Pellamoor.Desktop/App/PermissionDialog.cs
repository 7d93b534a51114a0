using System.Numerics;
using System.Text.Json;
using Pellamoor.Desktop.Host;
using Pellamoor.Platform.Files;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Desktop.App;

/// <summary>
/// Run-time permissions on the desktop: a small system-style prompt over the app with 允许 / 拒绝.
/// Answers are remembered for this installation in "permissions.json" in the data directory
/// (written to a temporary file and renamed, owner-only); permissions given with --grant count as
/// granted from the start; one denied is not asked for again (the app's own settings could offer it
/// later). Answers reach the caller on the main loop. Main loop only.
/// </summary>
internal sealed class PermissionDialog : IPermissionService
{
    public const string FileName = "permissions.json";

    /// <summary>
    /// Wording for the prompt. A permission without an entry here is shown by its raw name.
    /// </summary>
    private static readonly Dictionary<string, string> Purposes = new(StringComparer.Ordinal)
    {
        [Permissions.FineLocation] = "位置信息",
        [Permissions.Microphone] = "麦克风",
        [Permissions.PostNotifications] = "通知",
    };

    private readonly string path;
    private readonly IConsoleLog log;
    private readonly MainLoop loop;
    /// <summary>
    /// Kept apart from the answers, so these grants are never written to the file.
    /// </summary>
    private readonly HashSet<string> preGranted;
    private readonly Dictionary<string, bool> answers;
    /// <summary>
    /// The head is the request being asked and stays queued until answered, so a count above zero
    /// means that a question is open or waiting for the prompt to be built.
    /// </summary>
    private readonly Queue<(string Permission, PermissionCallbacks Callbacks)> waiting = new();
    private Node? prompt;
    private Text? message;

    public PermissionDialog(string dataDirectory, IEnumerable<string> granted, MainLoop loop, IConsoleLog log)
    {
        path = Path.Combine(dataDirectory, FileName);
        this.loop = loop;
        this.log = log;
        preGranted = new HashSet<string>(granted, StringComparer.Ordinal);
        answers = Load(path, log);
    }

    /// <summary>Builds the prompt on top of <paramref name="canvas"/>; until then requests wait.</summary>
    public void AttachTo(Node canvas)
    {
        var root = Ui.Create("PermissionDialog").Fill();
        root.AddImage(Theme.Scrim, raycastTarget: true);
        var card = Ui.Create("Card", root).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 460));
        card.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        message = Ui.Create("text", card).TopBand(220, 56, Theme.Padding, Theme.Padding).AddText("", Theme.BodySize, Theme.TextPrimary);
        // Half of what remains of the 820-wide card after both side paddings and a 32 gap between
        // the two buttons.
        var half = (820 - 2 * Theme.Padding - 32) / 2;
        var deny = Ui.Create("denyBtn", card).At(new Vector2(0, 0), new Vector2(Theme.Padding, Theme.Padding), new Vector2(half, Theme.ButtonHeight)).AddSecondaryButton("拒绝");
        var allow = Ui.Create("allowBtn", card).At(new Vector2(1, 0), new Vector2(-Theme.Padding, Theme.Padding), new Vector2(half, Theme.ButtonHeight)).AddPrimaryButton("允许");
        deny.OnClick.AddListener(() => Answer(false));
        allow.OnClick.AddListener(() => Answer(true));
        root.SetActive(false);
        canvas.AddChild(root);
        prompt = root;
        // Requests made before this point are already queued, so the first of them is shown now.
        ShowNext();
    }

    /// <summary>
    /// A pre-grant wins over a stored denial. A stored false and a missing entry both read as not
    /// authorized, so a request after a denial opens the prompt again.
    /// </summary>
    public bool HasUserAuthorizedPermission(string permission) =>
        preGranted.Contains(permission) || answers.GetValueOrDefault(permission);

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(permission);
        ArgumentNullException.ThrowIfNull(callbacks);
        if (HasUserAuthorizedPermission(permission))
        {
            loop.Post(() => callbacks.PermissionGranted?.Invoke(permission));
            return;
        }

        // Refused once, refused for the installation: the prompt does not come back at every sign-in.
        if (answers.TryGetValue(permission, out var answered) && !answered)
        {
            log.Info($"permission {permission}: denied before; not asked again");
            loop.Post(() => callbacks.PermissionDenied?.Invoke(permission));
            return;
        }

        waiting.Enqueue((permission, callbacks));
        if (waiting.Count == 1)
            ShowNext();
    }

    private void ShowNext()
    {
        if (prompt is null || message is null || waiting.Count == 0)
            return;
        var purpose = Purposes.GetValueOrDefault(waiting.Peek().Permission, waiting.Peek().Permission);
        message.Value = $"“Pellamoor”想访问你的{purpose}";
        prompt.SetActive(true);
        prompt.SetAsLastSibling();
    }

    /// <summary>
    /// The back key while the prompt is open dismisses it: denied this time, and asked again next time
    /// (nothing is remembered). True when it was taken.
    /// </summary>
    public bool OnBackKey()
    {
        if (prompt is not { ActiveSelf: true })
            return false;
        Answer(false, remember: false);
        return true;
    }

    /// <summary>
    /// Settles the head of the queue. Without remember, neither the answers in memory nor the file
    /// change.
    /// </summary>
    private void Answer(bool granted, bool remember = true)
    {
        if (waiting.Count == 0)
            return;
        var (permission, callbacks) = waiting.Dequeue();
        if (remember)
        {
            answers[permission] = granted;
            Save();
        }

        // Hidden before the callback runs, so the callback finds the prompt closed. A request made
        // from inside it can open the prompt again.
        prompt!.SetActive(false);
        log.Info($"permission {permission}: {(granted ? "granted" : remember ? "denied" : "dismissed")}");
        if (granted)
            callbacks.PermissionGranted?.Invoke(permission);
        else
            callbacks.PermissionDenied?.Invoke(permission);
        // Runs after the callback; with an empty queue it does nothing, and if the callback has
        // already opened its own question this only shows the same head again.
        ShowNext();
    }

    private static Dictionary<string, bool> Load(string path, IConsoleLog log)
    {
        var result = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return result;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllBytes(path), DesktopJsonContext.Default.DictionaryStringBoolean);
            foreach (var (key, value) in stored ?? [])
                result[key] = value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"permissions: '{path}' cannot be read ({e.Message}); every permission will be asked again");
        }

        return result;
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, answers, DesktopJsonContext.Default.DictionaryStringBoolean), AtomicWrite.OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"permissions: '{path}' not saved: {e.Message}");
        }
    }
}
