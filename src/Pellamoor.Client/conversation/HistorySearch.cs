using Pellamoor.Realtime;

namespace Pellamoor.Conversation;

/// <summary>
/// Finds text messages that contain a query, in every chat, newest first. Latin letters match in
/// either case; every other character (Chinese included) matches only itself. Each chat's texts are
/// kept case-folded in one buffer, so a search is one vectorised ordinal scan per chat; a chat's buffer
/// is rebuilt only when its messages changed since the last search. Recalled messages and messages
/// other than text are never hits. One search at a time (callers on several threads are serialised).
/// </summary>
public sealed class HistorySearch
{
    // Between two messages in a chat's buffer: a query never holds it, so no hit spans two messages.
    private const char Separator = '\0';

    private readonly Dictionary<string, ChatTexts> chats = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Every hit of <paramref name="query"/> in <paramref name="histories"/>, newest first (one per message).</summary>
    public List<SearchHit> Search(string query, IReadOnlyList<ChatHistorySnapshot> histories)
    {
        ArgumentNullException.ThrowIfNull(histories);
        var hits = new List<SearchHit>();
        var folded = Fold((query ?? "").Replace(Separator.ToString(), "", StringComparison.Ordinal).Trim());
        if (folded.Length == 0)
            return hits;
        lock (gate)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var history in histories)
            {
                seen.Add(history.ChatId);
                var texts = TextsOf(history);
                texts.FindAll(folded, history.ChatId, hits);
            }

            // A chat that left the list leaves the index too.
            foreach (var gone in chats.Keys.Where(k => !seen.Contains(k)).ToList())
                chats.Remove(gone);
        }

        // Newest first; hits of the same second keep their chat's order, reversed (the sort is stable).
        hits.Reverse();
        return hits.OrderByDescending(h => h.Msg.createTime).ToList();
    }

    /// <summary>
    /// <paramref name="text"/> in upper case, one character for one (the invariant mapping keeps the
    /// length), so positions in the folded text are positions in the original.
    /// </summary>
    public static string Fold(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return string.Create(text.Length, text, static (span, source) => source.AsSpan().ToUpperInvariant(span));
    }

    private ChatTexts TextsOf(ChatHistorySnapshot history)
    {
        if (chats.TryGetValue(history.ChatId, out var texts) && texts.Matches(history.Messages))
            return texts;
        texts = ChatTexts.Build(history.Messages);
        chats[history.ChatId] = texts;
        return texts;
    }

    /// <summary>One chat's text messages, folded and joined by <see cref="Separator"/>.</summary>
    private sealed class ChatTexts
    {
        private readonly ChatMsg[] source;
        private readonly ChatMsg[] messages;
        private readonly int[] starts;
        private readonly string buffer;

        private ChatTexts(ChatMsg[] source, ChatMsg[] messages, int[] starts, string buffer)
        {
            this.source = source;
            this.messages = messages;
            this.starts = starts;
            this.buffer = buffer;
        }

        public static ChatTexts Build(ChatMsg[] history)
        {
            var messages = new List<ChatMsg>(history.Length);
            var starts = new List<int>(history.Length);
            var length = 0;
            foreach (var msg in history)
            {
                if (msg.msgType != (int)ChatMsgType.text || string.IsNullOrEmpty(msg.content))
                    continue;
                messages.Add(msg);
                starts.Add(length);
                length += msg.content.Length + 1;
            }

            var buffer = string.Create(length, messages, static (span, texts) =>
            {
                foreach (var msg in texts)
                {
                    var content = msg.content.AsSpan();
                    content.ToUpperInvariant(span);
                    span[content.Length] = Separator;
                    span = span[(content.Length + 1)..];
                }
            });
            return new ChatTexts(history, messages.ToArray(), starts.ToArray(), buffer);
        }

        /// <summary>The chat still holds exactly the messages this was built from.</summary>
        public bool Matches(ChatMsg[] history)
        {
            if (history.Length != source.Length)
                return false;
            for (var i = 0; i < history.Length; i++)
            {
                if (!ReferenceEquals(history[i], source[i]))
                    return false;
            }

            return true;
        }

        public void FindAll(string folded, string chatId, List<SearchHit> hits)
        {
            var text = buffer.AsSpan();
            var at = 0;
            while (at < text.Length)
            {
                var found = text[at..].IndexOf(folded, StringComparison.Ordinal);
                if (found < 0)
                    return;
                var position = at + found;
                var index = Array.BinarySearch(starts, position);
                if (index < 0)
                    index = ~index - 1;
                var msg = messages[index];
                if (msg.status != ChatMsgStatus.Recalled)
                    hits.Add(new SearchHit(chatId, msg, position - starts[index], folded.Length));

                // One hit per message: go on after this message's end.
                at = index + 1 < starts.Length ? starts[index + 1] : text.Length;
            }
        }
    }
}
