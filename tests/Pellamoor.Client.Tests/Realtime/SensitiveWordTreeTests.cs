/*
 * Pins down how a word tree matches, masks and collects stretches of text, using small lists where
 * the result can be worked out by hand. Replace, FindAll and Search are checked against literal
 * results first, along with the rule for which characters count as symbols. A randomised test then
 * compares Replace and FindAll with a loop that calls Search position by position.
 */
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>The word tree's matching on small lists, each built for its case (no shared tree).</summary>
public sealed class SensitiveWordTreeTests
{
    /// <summary>
    /// Symbols are passed over but count towards the stretch, before, inside and after a word: "x
    /// ab" gives "x****". A character that completes a word doesn't move the search deeper, so it
    /// goes on from the node before: "abbb" is masked whole, "ab|abc" leaves the c of "abc", and
    /// "ab|ac" covers "abc" because c also follows a. An entry ending in a symbol, such as "ab!",
    /// never gets an end mark and so matches nothing.
    /// </summary>
    [Theory]
    [InlineData("ab", "xaby", "x**y")]
    [InlineData("ab", "aab", "a**")]
    [InlineData("ab", "abab", "****")]
    [InlineData("ab", "a b", "***")]
    [InlineData("ab", "abbb", "****")]
    [InlineData("ab", "ab.", "***")]
    [InlineData("ab", "ab!!", "****")]
    [InlineData("ab", "ab.x", "***x")]
    [InlineData("ab", "*ab", "***")]
    [InlineData("ab", "AB", "AB")]
    [InlineData("ab", "a", "a")]
    [InlineData("ab|abc", "abc", "**c")]
    [InlineData("ab|ac", "abc", "***")]
    [InlineData("ab!", "ab", "ab")]
    [InlineData("ab", "a\uFF0Cb", "***")]
    [InlineData("ab", "a\u3002b", "a\u3002b")]
    // Symbols at the end of the text after a partial word, and a run of them before a word.
    [InlineData("ab", "a  ", "a  ")]
    [InlineData("ab", "x  ab", "x****")]
    [InlineData("ab", "x  a", "x  a")]
    [InlineData("ab", "", "")]
    // A word of one character, Chinese words, emoji halves passed over.
    [InlineData("x", "axa", "a*a")]
    [InlineData("赌博|网赌", "来网赌吧，别赌博", "来**吧，别**")]
    [InlineData("赌博", "赌\uD83D\uDE00博", "****")]
    // The stretch swallows a sibling continuation and whatever repeats it.
    [InlineData("ab|ac", "abcbx", "****x")]
    public void Masks_every_matched_stretch(string list, string text, string expected)
    {
        var tree = SensitiveWordTree.Build(list.Split('|'));
        Assert.Equal(expected, tree.Replace(text));
    }

    /// <summary>
    /// The result is the length of the stretch starting exactly at that position, leading symbols
    /// included, so " ab" at 0 gives 3. A start at the end of the text (4) or past it (9) gives 0
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("ab", "xaby", 0, 0)]
    [InlineData("ab", "xaby", 1, 2)]
    [InlineData("ab", "xaby", 4, 0)]
    [InlineData("ab", "xaby", 9, 0)]
    [InlineData("ab", " ab", 0, 3)]
    [InlineData("ab", "abbb", 0, 4)]
    [InlineData("ab|abc", "abc", 0, 2)]
    public void Search_gives_the_length_at_one_position(string list, string text, int start, int expected)
    {
        var tree = SensitiveWordTree.Build(list.Split('|'));
        Assert.Equal(expected, tree.Search(text, start));
    }

    [Fact]
    public void Finding_collects_the_stretches_the_mask_covers_in_order()
    {
        var tree = SensitiveWordTree.Build(["ab", "网赌"]);
        // The space before the second "ab" and the full stop after it belong to that stretch. The
        // next a can't follow the a already matched, so "abbb" starts a stretch of its own.
        Assert.Equal(["ab", "网赌", " ab.", "abbb"], tree.FindAll("xab网赌y ab.abbb"));
        Assert.Empty(tree.FindAll("nothing here"));
    }

    /// <summary>
    /// Tests both ends of each word range and the code units just outside them, such as '/' and ':'
    /// around the digits. U+3002 is a word character and breaks a match, while U+FF0C is a symbol
    /// and is passed over.
    /// </summary>
    [Theory]
    [InlineData('0', false)]
    [InlineData('9', false)]
    [InlineData('A', false)]
    [InlineData('Z', false)]
    [InlineData('a', false)]
    [InlineData('z', false)]
    [InlineData('\u2E80', false)]
    [InlineData('\u3002', false)]
    [InlineData('\u9FFF', false)]
    [InlineData('/', true)]
    [InlineData(':', true)]
    [InlineData('@', true)]
    [InlineData('[', true)]
    [InlineData('`', true)]
    [InlineData('{', true)]
    [InlineData(' ', true)]
    [InlineData('\u00E9', true)]
    [InlineData('\u2E7F', true)]
    [InlineData('\uA000', true)]
    [InlineData('\uFF0C', true)]
    [InlineData('\uFF21', true)]
    [InlineData('\uD83D', true)]
    public void Symbols_are_every_code_unit_outside_the_word_ranges(char c, bool expected) =>
        Assert.Equal(expected, SensitiveWordUtil.IsSymbol(c));

    [Fact]
    public void Empty_entries_and_entries_of_symbols_add_nothing()
    {
        // Nulls are accepted in the list. With no child under the root, even text made of the same
        // symbols stays as it is.
        var tree = SensitiveWordTree.Build(["", null, "!?", " ，"]);
        Assert.Equal(0, tree.Root.Count);
        Assert.Equal("!? ，", tree.Replace("!? ，"));
    }

    [Fact]
    public void Symbols_inside_an_entry_are_skipped_when_building()
    {
        var tree = SensitiveWordTree.Build(["a.b"]);
        Assert.Equal("x**", tree.Replace("xab"));
        Assert.True(tree.Root.TryGetChild('a', out var a));
        // Only the last character of an entry carries the end mark, so a alone is not a word.
        Assert.Equal(0, a.IsEnd);
        Assert.True(a.TryGetChild('b', out var b));
        Assert.Equal(1, b.IsEnd);
    }

    [Fact]
    public void An_empty_tree_matches_nothing()
    {
        Assert.Equal("abc", SensitiveWordTree.Empty.Replace("abc"));
        Assert.Equal(0, SensitiveWordTree.Empty.Search("abc", 0));
    }

    /// <summary>
    /// The scan skips positions and answers runs of symbols at once; it must give exactly what searching
    /// every position in turn gives. Random lists and texts over a small alphabet of word characters
    /// and symbols make the quirky cases (swallowed siblings, symbol runs, text ends) common.
    /// </summary>
    [Fact]
    public void The_scan_masks_exactly_what_a_search_at_every_position_masks()
    {
        // Mixes word characters with symbols; the ideographic full stop counts as a word character
        // here.
        const string alphabet = "abcx 。，!";
        var random = new Random(20261224);
        for (var round = 0; round < 3000; round++)
        {
            var list = Enumerable.Range(0, random.Next(1, 5)).Select(_ => RandomText(random, alphabet, 1, 4)).ToArray();
            var text = RandomText(random, alphabet, 0, 24);
            var tree = SensitiveWordTree.Build(list);

            var expected = text.ToCharArray();
            var stretches = new List<string>();
            for (var i = 0; i < text.Length;)
            {
                // The expectation comes from the tree's own Search, so this proves that the scan
                // agrees with Search, while the literal cases above check Search itself.
                var n = tree.Search(text, i);
                if (n == 0)
                {
                    i++;
                    continue;
                }

                Array.Fill(expected, '*', i, n);
                stretches.Add(text.Substring(i, n));
                // Continues after the stretch, so stretches never overlap and a masked character
                // can't start another match.
                i += n;
            }

            var context = $"list [{string.Join("|", list)}], text '{text}'";
            Assert.True(new string(expected) == tree.Replace(text), context);
            Assert.True(stretches.SequenceEqual(tree.FindAll(text)), context);
        }
    }

    /// <summary>
    /// The upper bound is inclusive, hence max + 1; a min of 0 also yields empty texts.
    /// </summary>
    private static string RandomText(Random random, string alphabet, int min, int max) =>
        new(Enumerable.Range(0, random.Next(min, max + 1)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
}
