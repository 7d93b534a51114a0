using System.Text;
using System.Text.Json;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// The masking scan skips most positions (a start filter, vector steps, blocks of 64) and must still give
/// exactly what searching every position in turn gives. Each case builds random chat texts from a fixed
/// seed and checks the scan, with and without vector steps, against the plain algorithm written out
/// here over a dictionary tree.
/// </summary>
public sealed class SensitiveWordScanTests
{
    private static readonly string[] ShippedWords = LoadShippedWords();

    // Everyday text, symbols of every kind (a full-width comma, emoji halves, runs of them), and the
    // ideographic full stop, a word character that breaks a match.
    private static readonly string[] Ordinary =
    [
        "你", "好", "在", "吗", "今天", "天气", "不错", "走走", "吧", "晚上", "一起", "吃饭", "我", "刚", "下班", "发个",
        "给", "OK", "see", "you", "8", "2026", "a", "B", " ", "，", "\uFF0C", "。", "！", "?", "\n", "~", "😂", "🎂",
        "   ", "!!!!", "，\n", "***",
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Masks_chat_text_with_the_shipped_list_as_a_search_at_every_position(bool useVectors)
    {
        var tree = SensitiveWordTree.Build(ShippedWords, useVectors);
        var reference = new ReferenceFilter(ShippedWords);
        var random = new Random(20261224);
        for (var round = 0; round < 300; round++)
        {
            var text = ChatText(random, ShippedWords, random.Next(0, 700));
            AssertSameAsReference(tree, reference, text, random);
        }
    }

    /// <summary>
    /// Lists over characters that share the filter's rows (equal low 12 bits) and bits (equal low 5
    /// bits), with one-character words and words that are prefixes of others, where a filter that
    /// dropped a start would show.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Masks_lists_whose_characters_collide_in_the_start_filter(bool useVectors)
    {
        // U+4E00, U+5E00, U+6E00 share a row; a, A, U+4E01 share a bit; U+3041 is a word character too.
        const string characters = "\u4E00\u5E00\u6E00aA\u4E01\u3041b";
        var random = new Random(7);
        for (var round = 0; round < 400; round++)
        {
            var list = Enumerable.Range(0, random.Next(1, 6)).Select(_ => Pick(random, characters, random.Next(1, 4))).ToArray();
            var tree = SensitiveWordTree.Build(list, useVectors);
            var reference = new ReferenceFilter(list);
            var text = ChatText(random, list, random.Next(0, 300), characters);
            AssertSameAsReference(tree, reference, text, random);
        }
    }

    /// <summary>
    /// Words whose next character is a digit, and words followed by digits, in texts long enough for
    /// the vector steps (67 characters and more), at every place of a block: the vector lanes must
    /// read a digit as a word character exactly as the plain walk does.
    /// </summary>
    [Theory]
    [InlineData(true, "q9r")]
    [InlineData(true, "号8码")]
    [InlineData(true, "微信")]
    [InlineData(false, "q9r")]
    [InlineData(false, "微信")]
    public void Masks_words_beside_digits_in_long_texts_at_every_place(bool useVectors, string word)
    {
        string[] list = [word, "约"];
        var tree = SensitiveWordTree.Build(list, useVectors);
        var reference = new ReferenceFilter(list);
        var random = new Random(67);
        foreach (var length in new[] { 67, 68, 130, 200 })
        {
            for (var at = 0; at + word.Length + 3 <= length; at++)
            {
                var text = new StringBuilder(new string('好', length));
                text.Remove(at, word.Length + 3).Insert(at, word + "123");
                var plain = text.ToString();
                Assert.DoesNotContain(word, tree.Replace(plain), StringComparison.Ordinal);
                AssertSameAsReference(tree, reference, plain, random);
            }
        }
    }

    private static void AssertSameAsReference(SensitiveWordTree tree, ReferenceFilter reference, string text, Random random)
    {
        var (masked, stretches) = reference.Scan(text);
        var context = $"text '{text}'";
        Assert.True(masked == tree.Replace(text), context);
        Assert.True(stretches.SequenceEqual(tree.FindAll(text)), context);
        for (var k = 0; k < 5 && text.Length > 0; k++)
        {
            var at = random.Next(text.Length);
            Assert.True(reference.Search(text, at) == tree.Search(text, at), $"{context}, search at {at}");
        }
    }

    // Lines of ordinary pieces with list words, word prefixes and single characters of words mixed in.
    private static string ChatText(Random random, string[] words, int length, string extra = "")
    {
        var builder = new StringBuilder();
        while (builder.Length < length)
        {
            var word = words[random.Next(words.Length)];
            var piece = random.Next(10) switch
            {
                0 or 1 => word,
                2 => word[..random.Next(1, word.Length + 1)],
                3 => word[random.Next(word.Length)].ToString(),
                4 when extra.Length > 0 => Pick(random, extra, random.Next(1, 4)),
                _ => Ordinary[random.Next(Ordinary.Length)],
            };
            builder.Append(piece);
        }

        return builder.ToString();
    }

    private static string Pick(Random random, string characters, int length) =>
        new(Enumerable.Range(0, length).Select(_ => characters[random.Next(characters.Length)]).ToArray());

    private static string[] LoadShippedWords()
    {
        using var document = JsonDocument.Parse(SensitiveWordUtil.LoadShippedWordList()!);
        return [.. document.RootElement.GetProperty("words").EnumerateArray().Select(w => w.GetString()!)];
    }

    /// <summary>The filter's algorithm as stated: a dictionary per node, a search from every position.</summary>
    private sealed class ReferenceFilter
    {
        private readonly Node root = new();

        public ReferenceFilter(IEnumerable<string> words)
        {
            foreach (var word in words)
            {
                var node = root;
                for (var i = 0; i < word.Length; i++)
                {
                    if (SensitiveWordUtil.IsSymbol(word[i]))
                        continue;
                    if (!node.Children.TryGetValue(word[i], out var child))
                        node.Children[word[i]] = child = new Node();
                    if (i == word.Length - 1)
                        child.IsEnd = true;
                    node = child;
                }
            }
        }

        public int Search(string text, int start)
        {
            if (start >= text.Length)
                return 0;
            var node = root;
            var matched = false;
            for (var count = 0; ; count++)
            {
                var c = text[start + count];
                if (!SensitiveWordUtil.IsSymbol(c))
                {
                    if (!node.Children.TryGetValue(c, out var child))
                        return matched ? count : 0;
                    if (child.IsEnd)
                        matched = true;
                    else
                        node = child;
                }

                if (start + count + 1 >= text.Length)
                    return matched ? count + 1 : 0;
            }
        }

        public (string Masked, List<string> Stretches) Scan(string text)
        {
            var buffer = text.ToCharArray();
            var stretches = new List<string>();
            for (var i = 0; i < text.Length;)
            {
                var n = Search(text, i);
                if (n == 0)
                {
                    i++;
                    continue;
                }

                Array.Fill(buffer, '*', i, n);
                stretches.Add(text.Substring(i, n));
                i += n;
            }

            return (new string(buffer), stretches);
        }

        private sealed class Node
        {
            public Dictionary<char, Node> Children { get; } = [];

            public bool IsEnd { get; set; }
        }
    }
}
