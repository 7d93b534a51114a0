using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The sensitive-word filter. The component loads the word list (<see cref="sensitiveWords"/>) when it
/// starts and builds the one word tree of the process; the static operations mask and find the list's
/// words in a text, code unit by code unit (no case or width folding). Before the tree is built nothing
/// matches. The component runs on the main loop; the static operations read a tree that is replaced
/// whole, so they are safe from any thread.
/// </summary>
public sealed class SensitiveWordUtil : Behaviour
{
    /// <summary>The name of a node's end mark.</summary>
    public const string END_FLAG = "IsEnd";

    /// <summary>The name the shipped word list is embedded under.</summary>
    public const string ResourceName = "sensitiveWords.json";

    // The tree of the app running in this flow.
    private sealed class Words
    {
        public SensitiveWordTree Tree = SensitiveWordTree.Empty;
    }

    private static Words State => AppScope.GetOrAdd(() => new Words());
    private IConsoleLog? log;

    /// <summary>The root of the word tree in use.</summary>
    public static SensitiveWordNode hashtable => Volatile.Read(ref State.Tree).Root;

    /// <summary>The word list resource's text; null when it is missing.</summary>
    public string? sensitiveWords { get; set; }

    /// <summary>The words of the list, once loaded.</summary>
    public string[]? words { get; private set; }

    /// <summary>The word list that ships with the app, or null when the resource is missing.</summary>
    public static string? LoadShippedWordList()
    {
        using var stream = typeof(SensitiveWordUtil).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Sets the list text and the log of the start-up error before the component starts.</summary>
    public SensitiveWordUtil Configure(string? wordList, IConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        sensitiveWords = wordList;
        this.log = log;
        return this;
    }

    /// <summary>Builds the tree of <paramref name="words"/>, replacing any earlier one.</summary>
    public static void InitSensitiveWordMap(string?[] words) => Volatile.Write(ref State.Tree, SensitiveWordTree.Build(words));

    /// <summary>Forgets the tree (the next app in this process starts without one).</summary>
    public static void Reset() => Volatile.Write(ref State.Tree, SensitiveWordTree.Empty);

    /// <summary>The text with every matched stretch masked by "*", code unit for code unit.</summary>
    public static string ReplaceSensitiveWords(string text) => Volatile.Read(ref State.Tree).Replace(text);

    /// <summary>The length of the match that starts at <paramref name="startIndex"/>, or 0.</summary>
    public static int SearchSensitiveWord(string text, int startIndex) => Volatile.Read(ref State.Tree).Search(text, startIndex);

    /// <summary>The matched stretches of <paramref name="text"/>, in order of position.</summary>
    public static List<string> GetAllSensitiveWords(string text) => Volatile.Read(ref State.Tree).FindAll(text);

    /// <summary>
    /// True for every code unit that is not a word character: word characters are ASCII digits and
    /// letters and U+2E80–U+9FFF (CJK radicals, symbols and punctuation, kana, unified ideographs).
    /// </summary>
    public static bool IsSymbol(char c) =>
        // Non-short-circuit: one compare per range without branches, which chat text (a symbol every
        // few characters) would mispredict.
        !(((uint)(c - '\u2E80') <= '\u9FFF' - '\u2E80') | ((uint)(c - '0') <= 9) | ((uint)((c | 0x20) - 'a') <= 'z' - 'a'));

    /// <summary>Loads the list and builds the tree; a missing or malformed list leaves the tree empty.</summary>
    protected override void Start()
    {
        if (sensitiveWords is null)
        {
            log?.Error("SensitiveWordUtil: the word list resource is missing; no text is filtered");
            return;
        }

        if (!ServiceJson.TryDeserialize<SensitiveWords>(sensitiveWords, out var list, out var error) || list.words is null)
        {
            log?.Error("SensitiveWordUtil: the word list is not an object with a \"words\" array of strings (" +
                (list is null ? error : "no \"words\"") + "); no text is filtered");
            return;
        }

        words = list.words;
        InitSensitiveWordMap(words);
    }
}
