/*
 * Checks the settings store against real files in a temporary data directory. A test changes
 * values through one store, saves, and opens a second store on the same directory to see what
 * reached the disk. Between change and save the store is dirty; Save clears that unless the write
 * fails. Other tests plant damaged or hand-made files before opening, or attach the store to a
 * main loop that saves for it.
 */
using System.Text;
using System.Text.Json;
using Pellamoor.Desktop.Services;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Services;

public sealed class JsonSettingsStoreTests : IDisposable
{
    private readonly FakeDataDirectory directory = new();
    private readonly CapturingConsoleLog log = new();

    public void Dispose() => directory.Dispose();

    /// <summary>
    /// A new store shares no memory with an earlier one, so what it returns must have come from the
    /// file.
    /// </summary>
    private JsonSettingsStore Open() => new(directory, log);

    private string SettingsFile => directory.File(JsonSettingsStore.FileName);

    [Fact]
    public void Values_survive_a_reload_with_their_kinds()
    {
        var store = Open();
        store.SetString("isAggreeAppServer", "1");
        // The text holds a backslash followed by u00e9 as plain characters, so the store must
        // escape the backslash and must not turn the sequence into an accented letter.
        store.SetString("loginInfo", "{\"token\":\"t\",\"name\":\"小明 \\u00e9\"}");
        store.SetFloat("latitude", 30.67f);
        store.SetFloat("longitude", -0.5f);
        // Set and deleted before the first save, so the key must not reach the file.
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var reloaded = Open();

        Assert.Equal("1", reloaded.GetString("isAggreeAppServer"));
        Assert.Equal("{\"token\":\"t\",\"name\":\"小明 \\u00e9\"}", reloaded.GetString("loginInfo"));
        Assert.Equal(30.67f, reloaded.GetFloat("latitude"));
        Assert.Equal(-0.5f, reloaded.GetFloat("longitude"));
        Assert.False(reloaded.HasKey("gone"));
        // A value read as the other kind gives the default.
        Assert.Equal("dflt", reloaded.GetString("latitude", "dflt"));
        Assert.Equal(7f, reloaded.GetFloat("isAggreeAppServer", 7f));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_deletion_alone_is_written_and_deleting_a_missing_key_writes_nothing()
    {
        var store = Open();
        store.SetString("loginInfo", "{\"token\":\"t\"}");
        store.SetString("isAggreeAppServer", "1");
        store.Save();

        store.DeleteKey("loginInfo");
        // A deletion counts as a change of its own; otherwise Save would skip it and the login
        // would come back on the next start.
        Assert.True(store.IsDirty);
        store.Save();

        var reloaded = Open();
        Assert.False(reloaded.HasKey("loginInfo"));
        Assert.Equal("1", reloaded.GetString("isAggreeAppServer"));

        var written = File.GetLastWriteTimeUtc(SettingsFile);
        // Moving the time back an hour makes a rewrite visible even on a file system with coarse
        // timestamps.
        File.SetLastWriteTimeUtc(SettingsFile, written.AddHours(-1));
        reloaded.DeleteKey("never-there");
        Assert.False(reloaded.IsDirty);
        reloaded.Save();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(SettingsFile));
    }

    [Fact]
    public void Floats_are_written_as_numbers_and_strings_as_strings()
    {
        var store = Open();
        store.SetFloat("latitude", 30.67f);
        store.SetString("n", "30.67");
        store.Save();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("latitude").ValueKind);
        // Raw text shows that the float is written in its short form. Widened to double first,
        // 30.67f would come out as 30.670000076 and more digits.
        Assert.Equal("30.67", doc.RootElement.GetProperty("latitude").GetRawText());
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("n").ValueKind);
    }

    [Fact]
    public void Nothing_is_written_before_save_and_a_save_leaves_no_temporary_file()
    {
        var store = Open();
        store.SetString("k", "v");
        Assert.False(File.Exists(SettingsFile));
        Assert.True(store.IsDirty);

        store.Save();
        // The second save meets an existing file, which the first did not, so both creating and
        // replacing are covered.
        store.SetString("k", "w");
        store.Save();

        Assert.False(store.IsDirty);
        Assert.Equal(new[] { JsonSettingsStore.FileName }, Directory.GetFiles(directory.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only()
    {
        // Windows has no Unix file modes, so there the test passes without checking.
        if (OperatingSystem.IsWindows())
            return;
        var store = Open();
        store.SetString("loginInfo", "secret");
        store.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsFile));
    }

    /// <summary>
    /// One text is cut off, two are valid JSON whose root is not an object, one is no JSON at all
    /// and one is empty.
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        "{\"loginInfo\": \"trunc",
        "[1, 2, 3]",
        "\"just a string\"",
        "not json at all",
        "",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_logged_kept_aside_and_the_app_starts_empty(string content)
    {
        File.WriteAllText(SettingsFile, content);

        var store = Open();

        Assert.False(store.HasKey("loginInfo"));
        Assert.True(log.Contains("is corrupt", LogLevel.Error));
        // The damaged file is moved, not copied: its content survives under the new name and the
        // settings name is free for the next save.
        var aside = Assert.Single(Directory.GetFiles(directory.Path, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(SettingsFile));

        store.SetString("isAggreeAppServer", "1");
        store.Save();
        Assert.Equal("1", Open().GetString("isAggreeAppServer"));
    }

    [Fact]
    public void Entries_of_another_kind_are_skipped_with_a_warning_and_the_rest_kept()
    {
        // 1e99 is a valid JSON number but far above the largest float, about 3.4e38, so it is
        // skipped along with the boolean, the null and the array.
        File.WriteAllText(SettingsFile, "{\"a\": \"x\", \"b\": true, \"c\": null, \"d\": [1], \"e\": 2.5, \"f\": 1e99}");

        var store = Open();

        Assert.Equal("x", store.GetString("a"));
        Assert.Equal(2.5f, store.GetFloat("e"));
        foreach (var skipped in new[] { "b", "c", "d", "f" })
        {
            Assert.False(store.HasKey(skipped));
            Assert.True(log.Contains($"'{skipped}'", LogLevel.Warning));
        }

        // Odd entries alone do not make the file corrupt, so nothing is set aside.
        Assert.Empty(Directory.GetFiles(directory.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_changes_and_succeeds_on_the_next_save()
    {
        var store = Open();
        store.SetString("k", "v");
        // A directory under the settings file's own name makes the write fail on any platform,
        // without touching permissions.
        Directory.CreateDirectory(SettingsFile);

        store.Save();

        Assert.True(store.IsDirty);
        Assert.True(log.Contains("writing", LogLevel.Error));
        // The single entry is that blocking directory, so the failed save left no temporary file
        // behind.
        Assert.Single(Directory.GetFileSystemEntries(directory.Path));

        Directory.Delete(SettingsFile);
        // No value is set again: the change kept from the failed save is what gets written.
        store.Save();
        Assert.Equal("v", Open().GetString("k"));
    }

    /// <summary>
    /// JSON has no way to write NaN or infinity. The refusal comes at SetFloat, before the value is
    /// stored, so a later Save is not affected.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Floats_without_a_json_form_are_refused(float value)
    {
        var store = Open();

        Assert.Equal("value", Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("x", value)).ParamName);
        Assert.False(store.HasKey("x"));
    }

    [Fact]
    public void Attached_to_the_loop_changes_are_written_a_second_later_and_on_background_and_quit()
    {
        var clock = new ManualClock();
        using var loop = new MainLoop(clock, attachLoom: false);
        var store = Open();
        store.AttachTo(loop);

        // The delay runs on the manual clock from this change: at 0.5 s there is no file yet, and
        // at 1.0 s the frame writes it.
        store.SetString("a", "1");
        clock.Advance(0.5);
        loop.RunFrame();
        Assert.False(File.Exists(SettingsFile));
        clock.Advance(0.5);
        loop.RunFrame();
        Assert.Equal("1", Open().GetString("a"));

        store.SetString("a", "2");
        // The clock does not move here or before the quit below, so these writes cannot come from
        // the one-second delay.
        loop.NotifyBackground();
        Assert.Equal("2", Open().GetString("a"));

        store.SetString("a", "3");
        loop.NotifyQuit();
        Assert.Equal("3", Open().GetString("a"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_hand_written_file_is_read()
    {
        // Line breaks and indentation are accepted, and the nested JSON stays a string with one
        // level of escaping removed.
        File.WriteAllBytes(SettingsFile, Encoding.UTF8.GetBytes("{\n  \"mylocation\": \"{\\\"code\\\":\\\"131\\\"}\",\n  \"latitude\": 39.92361\n}\n"));

        var store = Open();

        Assert.Equal("{\"code\":\"131\"}", store.GetString("mylocation"));
        Assert.Equal(39.92361f, store.GetFloat("latitude"));
    }
}
