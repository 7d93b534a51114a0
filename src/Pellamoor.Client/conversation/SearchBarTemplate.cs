using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Conversation;

/// <summary>
/// The search band at the top of the chat list (the round field `searchInput`), the hits list
/// (`SearchResults`) over the place of the chats, and the line shown when nothing matches. Main loop only.
/// </summary>
public static class SearchBarTemplate
{
    public const float Height = 150f;
    public const string Hint = "搜索聊天记录";
    public const string NothingFound = "没有找到相关消息";

    /// <summary>Builds the search parts into <paramref name="content"/>, above and beside <paramref name="chatList"/>.</summary>
    public static ChatListSearch Build(Node content, Node chatList)
    {
        var bar = Ui.Create("SearchBar", content).TopBand(Height);
        bar.AddImage(Theme.Card);
        var field = Ui.Create("searchInput", bar).Fill(Theme.Padding, Theme.Padding, 24, 24);
        var background = field.AddImage(Theme.Page, (Height - 48) / 2, raycastTarget: true);
        var hint = Ui.Create("Placeholder", field).Fill(48, 48, 0, 0).AddText(Hint, Theme.CaptionSize, Theme.TextHint, TextAnchor.MiddleLeft);
        var text = Ui.Create("Text", field).Fill(48, 48, 0, 0).AddText("", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var input = field.AddInputField(background, text, hint, Theme.ButtonNeutral);
        input.CharacterLimit = 100;
        Ui.Create("Divider", bar).BottomBand(2).AddImage(Theme.Divider);

        var results = Ui.Create("SearchResults", content).Fill(0, 0, Height, 0);
        var list = results.AddComponent<SearchResultScrollView>();
        list.Parameters = SearchResultRowTemplate.Parameters();
        results.SetActive(false);

        var nothing = Ui.Create("NoSearchResult", content).At(new Vector2(0.5f, 1f), new Vector2(0, -Height - 120), new Vector2(900, 80));
        nothing.AddText(NothingFound, Theme.CaptionSize, Theme.TextHint);
        nothing.SetActive(false);

        var search = bar.AddComponent<ChatListSearch>();
        search.searchInput = input;
        search.SearchResults = list;
        search.ChatList = chatList;
        search.NoSearchResult = nothing;
        return search;
    }
}
