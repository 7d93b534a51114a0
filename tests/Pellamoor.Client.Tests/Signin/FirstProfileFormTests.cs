/*
 * Checks the nickname generator and the confirm step of the first-profile form. Confirm sends the
 * generated nickname, the chosen sex and the birthday to a scripted server, and the reply is
 * handled on the rig's loop, which the tests run until an expected effect appears. Success calls
 * the callback that opens the main page; any failure leaves the page and its choices in place
 * until OnShow resets them.
 */
using System.Text.RegularExpressions;
using Pellamoor.Client.Tests.Service;
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin;

/// <summary>The first-profile page's nickname, sex choice and confirm, against a scripted server.</summary>
public sealed partial class FirstProfileFormTests
{
    [Fact]
    public void Nicknames_have_the_fixed_shape_and_every_table_entry_turns_up()
    {
        // The fixed seed makes the draws repeatable, so the coverage counts below cannot fail by
        // chance from run to run.
        var form = new FirstProfileForm(new Platform.Testing.CapturingConsoleLog(), () => { }, new Random(7));
        // One set for each position of the 14-character shape: letter, three vowels, letter, three
        // vowels, six digits.
        var seen = new HashSet<char>[14];
        for (var i = 0; i < seen.Length; i++)
            seen[i] = [];

        // With 3000 draws a given letter is expected about 115 times at its position, so a missing
        // one points to the table or its index range.
        for (var draw = 0; draw < 3000; draw++)
        {
            var nick = form.RandomNiceCreate();
            Assert.Matches(NickShape(), nick);
            for (var i = 0; i < nick.Length; i++)
                seen[i].Add(nick[i]);
        }

        // Uniform over the whole table: the first and last entries are drawn too.
        Assert.Equal(26, seen[0].Count);
        Assert.Equal(26, seen[4].Count);
        Assert.All(new[] { 1, 2, 3, 5, 6, 7 }, i => Assert.Equal(5, seen[i].Count));
        Assert.All(Enumerable.Range(8, 6), i => Assert.Equal(10, seen[i].Count));
    }

    /// <summary>
    /// The last toggle wins: on gives 1, off gives 2, and without a toggle the choice is 1.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], 1)]
    [InlineData(new[] { false }, 2)]
    [InlineData(new[] { false, true }, 1)]
    public async Task Confirm_sends_the_choice_and_the_picked_date_then_opens_the_main_page(bool[] boyToggles, int sex)
    {
        await using var rig = new ServiceRig(_ => CannedReply.Envelope(200, "设置成功"));
        var mainPages = 0;
        var form = new FirstProfileForm(rig.Console, () => mainPages++);
        foreach (var on in boyToggles)
            form.OnBoyToggle(on);

        form.OnEnterBtn(new DateTime(1998, 3, 4));
        await rig.Loop.RunUntil(() => mainPages > 0, "first profile reply");

        var request = rig.Server.Single();
        Assert.EndsWith("api/v1/app/login/infoUpdate", request.Target.Split('?')[0]);
        // Compared as raw text, so the order of the fields and the empty avatar and desc are part
        // of what is checked.
        Assert.Equal($"{{\"avatar\":\"\",\"desc\":\"\",\"nick\":\"{form.nick}\",\"birthDay\":\"1998-03-04\",\"sex\":{sex}}}", request.BodyText);
        Assert.Matches(NickShape(), form.nick);
        Assert.Equal("1998-03-04", form.birthDay);
        Assert.True(rig.Console.Has("设置生日 birthDay:1998-03-04"));
        Assert.True(rig.Console.Has("RandomNick:" + form.nick));
    }

    [Theory]
    [InlineData("500", "网络连接失败！")]
    [InlineData("portal", null)]
    [InlineData("refusal", "设置失败：昵称含有敏感词")]
    public async Task A_failed_or_refused_confirm_keeps_the_page_and_showing_it_again_resets_the_choice(string reply, string? toast)
    {
        // A POST answered 500 fails in transport; a 200 page that is no envelope is no answer; a
        // refusal (HTTP 200, code 400) shows the service's reason.
        await using var rig = new ServiceRig(_ => reply switch
        {
            "500" => CannedReply.Html(500, "<html>down</html>"),
            "portal" => CannedReply.Html(200, "<html>down</html>"),
            _ => CannedReply.Envelope(400, "昵称含有敏感词"),
        });
        var mainPages = 0;
        var form = new FirstProfileForm(rig.Console, () => mainPages++);
        form.OnBoyToggle(false);

        form.OnEnterBtn(new DateTime(2000, 1, 1));
        await rig.Loop.RunUntil(() => rig.Console.Contains("first profile not taken, the page stays"), reply);

        Assert.Equal(0, mainPages);
        Assert.Equal(toast is null ? [] : [toast], rig.Toasts);
        // The failure keeps the earlier choice of 2, so the user can confirm again; showing the
        // page anew sets it back to 1.
        Assert.Equal(2, form.Sex);
        form.OnShow();
        Assert.Equal(1, form.Sex);
    }

    [GeneratedRegex("^[A-Z][euioa]{3}[a-z][euioa]{3}[0-9]{6}$")]
    private static partial Regex NickShape();
}
