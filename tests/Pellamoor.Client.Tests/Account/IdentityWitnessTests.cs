/*
 * Clicks through the identity verification page as a user would and compares what the page holds
 * with what the local service stored. Open reaches the page from the My page, Add fills one photo
 * slot and waits for its upload, and Submissions reads the service's database, so a check does not
 * rest on the app's own view. xUnit creates a new instance for each test and awaits
 * InitializeAsync before the body, so the rig and its service are not shared between tests.
 */
using Microsoft.Data.Sqlite;
using Pellamoor.Account;
using Pellamoor.Client.Tests.Account.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Runtime;

namespace Pellamoor.Client.Tests.Account;

/// <summary>Identity verification against a real local service: three uploads, then the submission.</summary>
public sealed class IdentityWitnessTests : IAsyncLifetime
{
    private AccountRig rig = null!;

    private ClientAppFixture App => rig.App;

    // The app is built in InitializeAsync, whose own flow ends when it returns: the scope it registers
    // in is made here, on the flow the tests run on.
    public IdentityWitnessTests() => AppScope.Ensure();

    public async Task InitializeAsync() => rig = await AccountRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private IdentityWitnessPanel Open()
    {
        // The entry opens the page only while authStatus is neither 1 nor 2; otherwise it shows a
        // toast and the cast below fails.
        App.Click("**/MyPage/**/AuthenticationBtn");
        return (IdentityWitnessPanel)rig.Panels.CurrentShowSinglePanel!;
    }

    private string Add(IdentityWitnessPanel page, int which, string picture)
    {
        var photo = which switch { 1 => page.photo1, 2 => page.photo2, _ => page.photo3 };
        // Taken before the click, because the wait below looks for a different address. Waiting
        // for a non-empty one would end at once when a slot is filled a second time.
        var before = photo.m_ImageUrl;
        App.Click("**/addPhotoBtn" + which);
        rig.Pick(picture);
        App.RunUntil(() => photo.m_ImageUrl != before, "the upload of photo " + which);
        return photo.m_ImageUrl;
    }

    private List<(string Front, string Back, string People)> Submissions()
    {
        // Read-only mode cannot alter the service's data, and it fails on a missing file instead
        // of creating an empty database.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(rig.Service.DataDirectory, "service.db")};Mode=ReadOnly");
        connection.Open();
        using var command = new SqliteCommand("SELECT front, back, people FROM verifications ORDER BY id", connection);
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return rows;
    }

    [Fact]
    public void A_missing_photo_stops_the_submission()
    {
        var page = Open();
        Add(page, 1, rig.Picture("front.png", 60, 40));
        Add(page, 2, rig.Picture("back.png", 60, 40));

        App.Click("**/submitBtn");

        // Checked without running the loop: the refusal must come within the click itself, before
        // any request.
        Assert.Equal([IdentityWitnessPanel.IncompleteText], App.Toasts);
        Assert.Empty(Submissions());
    }

    [Fact]
    public void The_submission_sends_the_latest_three_uploads_and_marks_the_review()
    {
        var page = Open();
        // This address is dropped on purpose: the second upload to slot 1 must replace it in the
        // submission.
        Add(page, 1, rig.Picture("old-front.png", 50, 40));
        var front = Add(page, 1, rig.Picture("front.png", 2000, 1500));
        var back = Add(page, 2, rig.Picture("back.png", 60, 40));
        var people = Add(page, 3, rig.Picture("people.png", 60, 40));

        App.Click("**/submitBtn");
        App.RunUntil(() => App.Toasts.Count > 0, "the submission's answer");

        Assert.Equal([IdentityWitnessPanel.SubmittedText], App.Toasts);
        var sent = Assert.Single(Submissions());
        // The table holds bare names while the page holds full addresses, so each name gets the
        // service's file prefix before the comparison.
        Assert.Equal([front, back, people], new[] { sent.Front, sent.Back, sent.People }.Select(n => rig.Service.Service.BaseUrl + "files/" + n));
        Assert.Equal(1, rig.Me.authStatus);
        Assert.Equal("MyPage", rig.Panels.CurrentShowSinglePanel!.Node.Name);

        App.Click("**/MyPage/**/AuthenticationBtn");
        Assert.Equal(MyPagePanel.UnderReviewText, App.Toasts[^1]);
    }

    [Fact]
    public async Task A_failed_upload_keeps_the_earlier_photo_and_a_failed_submission_keeps_the_page()
    {
        var page = Open();
        var front = Add(page, 1, rig.Picture("front.png", 60, 40));
        Add(page, 2, rig.Picture("back.png", 60, 40));
        Add(page, 3, rig.Picture("people.png", 60, 40));
        await rig.Service.Service.StopAsync();

        // Add cannot serve here: it waits for a new address, which a failed upload does not bring.
        App.Click("**/addPhotoBtn1");
        rig.Pick(rig.Picture("again.png", 60, 40));
        App.RunUntil(() => App.Toasts.Any(t => t.StartsWith(IdentityWitnessPanel.UploadFailedText, StringComparison.Ordinal)), "the failed upload");
        // Slot 1 still holds its first address, so the submission passes the completeness check
        // and fails at the stopped service instead.
        App.Click("**/submitBtn");
        App.RunUntil(() => App.Toasts.Contains(IdentityWitnessPanel.SubmitFailedText), "the failed submission");

        Assert.Equal(front, page.photo1.m_ImageUrl);
        Assert.Equal("IdentityWitnessPage", rig.Panels.CurrentShowSinglePanel!.Node.Name);
        Assert.Equal(0, rig.Me.authStatus);
    }
}
