/*
 * Checks how the word filter gets its list and what it masks afterwards, both through the started
 * app and through a component placed alone in a small interface tree. The component reads its list
 * as it starts and builds the tree that the static methods of SensitiveWordUtil search. That tree
 * is shared by the whole process, so each test leaves it empty for the next.
 */
using System.Text.Json;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// The filter's component and its one tree of the process (so these run in the app's collection), and
/// the word list that ships with the app.
/// </summary>
public sealed class SensitiveWordUtilTests : IDisposable
{
    /// <summary>
    /// Without this, words loaded by one test would still be masked in whichever test runs next.
    /// </summary>
    public void Dispose() => SensitiveWordUtil.Reset();

    [Fact]
    public void The_app_filters_with_the_shipped_list_once_its_interface_started()
    {
        using var app = new ClientAppFixture(start: false);
        // Before the start there is no tree, and the text must come back unchanged instead of
        // failing.
        Assert.Equal("来玩网赌吧", SensitiveWordUtil.ReplaceSensitiveWords("来玩网赌吧"));

        app.App.Start();
        app.Frame();

        Assert.Equal("来玩**吧", SensitiveWordUtil.ReplaceSensitiveWords("来玩网赌吧"));
        Assert.Equal(["网赌", "傻逼"], SensitiveWordUtil.GetAllSensitiveWords("网赌的是傻逼"));
        Assert.Equal(2, SensitiveWordUtil.SearchSensitiveWord("网赌", 0));
        Assert.Equal("你好，今天天气不错", SensitiveWordUtil.ReplaceSensitiveWords("你好，今天天气不错"));
    }

    [Theory]
    [InlineData(null, "missing")]
    [InlineData("", "not an object")]
    [InlineData("[\"ab\"]", "not an object")]
    [InlineData("{\"words\":\"ab\"}", "not an object")]
    [InlineData("{\"list\":[\"ab\"]}", "not an object")]
    [InlineData("{\"words\":[\"ab\"", "not an object")]
    public void A_missing_or_malformed_list_is_logged_and_masks_nothing(string? list, string logged)
    {
        // Loading a word and resetting first proves two things at the end: Reset really drops the
        // tree, as "old" stays readable, and the bad list puts nothing in its place, as "ab" does
        // too.
        SensitiveWordUtil.InitSensitiveWordMap(["old"]);
        SensitiveWordUtil.Reset();
        var log = new CapturingConsoleLog();
        var component = StartComponent(list, log);

        Assert.Null(component.words);
        Assert.Equal("ab old", SensitiveWordUtil.ReplaceSensitiveWords("ab old"));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("SensitiveWordUtil", line.Message);
        Assert.Contains(logged, line.Message);
    }

    [Fact]
    public void A_list_loaded_at_start_replaces_the_earlier_tree()
    {
        SensitiveWordUtil.InitSensitiveWordMap(["old"]);
        var component = StartComponent("{\"words\":[\"ab\",\"赌博\"]}", new CapturingConsoleLog());

        Assert.Equal(["ab", "赌博"], component.words!);
        // Symbols such as spaces are skipped while matching and masked along with the word. "ab"
        // takes the space after it and "赌博" the space before it, so each gives three stars, while
        // "old" from the earlier tree stays.
        Assert.Equal("x***old***", SensitiveWordUtil.ReplaceSensitiveWords("xab old 赌博"));
    }

    [Fact]
    public void The_shipped_list_is_one_object_of_words_that_each_mask_whole()
    {
        var text = SensitiveWordUtil.LoadShippedWordList();
        Assert.NotNull(text);
        using var document = JsonDocument.Parse(text);
        var property = Assert.Single(document.RootElement.EnumerateObject());
        Assert.Equal("words", property.Name);
        var words = property.Value.EnumerateArray().Select(w => w.GetString()!).ToArray();
        Assert.InRange(words.Length, 200, 2000);
        Assert.Equal(words.Length, words.Distinct(StringComparer.Ordinal).Count());

        // An entry that ends in a symbol, or that another entry starts with, could never be masked whole.
        SensitiveWordUtil.InitSensitiveWordMap(words);
        // A match does not go on to a longer entry once a shorter one has ended: with "ab" and
        // "abc" in the list, "abc" would become "**c" and show up here.
        var unmasked = words.Where(w => SensitiveWordUtil.ReplaceSensitiveWords(w) != new string('*', w.Length)).ToList();
        Assert.Empty(unmasked);
    }

    /// <summary>
    /// The component is configured before its node joins the canvas, since it reads the list when
    /// it starts. The update of zero seconds is enough to run that start, so callers can check the
    /// result straight away.
    /// </summary>
    private static SensitiveWordUtil StartComponent(string? list, IConsoleLog log)
    {
        var ui = new UiRoot(FixedAdvanceFontMetrics.Instance);
        var node = new Node("Filter");
        var component = node.AddComponent<SensitiveWordUtil>().Configure(list, log);
        ui.Canvas.AddChild(node);
        ui.Update(0);
        return component;
    }
}
