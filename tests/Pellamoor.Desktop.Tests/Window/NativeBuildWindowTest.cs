using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>A window test of the native build, which runs when scripts/test.sh could make one (PELLAMOOR_NATIVE_APP names it).</summary>
public sealed class NativeAppFactAttribute : FactAttribute
{
    public NativeAppFactAttribute()
    {
        Skip = new XvfbFactAttribute().Skip
            ?? (NativeBuildWindowTest.NativeApp is null
                ? "no native build to run (scripts/test.sh builds one where the machine can and sets PELLAMOOR_NATIVE_APP)"
                : null);
    }
}

/// <summary>
/// The natively compiled app, with its embedded service, on a private Xvfb display: a new user signs
/// in through the quick entry and the first profile page and reaches the main page with its users,
/// which is captured; a second start on the same data directory is a returning user's, which reads
/// back what the first one kept (the window's place, the permissions, the login, the chat cache) and
/// opens on the main page. Its JSON, its service's endpoints and its components' lifecycles all run
/// without a JIT here, so a record the trimmer dropped shows as a failed step.
/// </summary>
[Collection("window")]
public sealed class NativeBuildWindowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay display;
    private readonly string directory = Directory.CreateTempSubdirectory("pellamoor-native-").FullName;

    public NativeBuildWindowTest(VirtualDisplay display)
    {
        this.display = display;
    }

    internal static string? NativeApp =>
        Environment.GetEnvironmentVariable("PELLAMOOR_NATIVE_APP") is { Length: > 0 } path && File.Exists(path) ? path : null;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [NativeAppFact]
    public async Task The_native_build_signs_a_new_user_in_and_shows_the_main_page()
    {
        var shot = Path.Combine(directory, "main-page.png");
        var dump = Path.Combine(directory, "main-page.txt");
        var script = Path.Combine(directory, "steps.txt");
        File.WriteAllLines(script, [
            "waitfor **/FirstOpenAppTip/**/agreeBtn",
            "tap **/agreeBtn",
            "waitfor **/Login/**/phoneQuickEnterBtn",
            "tap **/argeenToggle",
            "tap **/phoneQuickEnterBtn",
            "waitfor **/FirstInfoSetPage/**/enterBtn",
            "tap **/FirstInfoSetPage/**/enterBtn",
            "waitfor **/MainPage/**/UserInfoItem/nickText",
            $"capture {shot}",
            $"dump {dump}",
            "quit",
        ]);

        var run = await RunningApp.RunAsync(
            display.Display ?? throw new InvalidOperationException("Xvfb did not start"),
            ["--data-dir", Path.Combine(directory, "data"), "--grant", "location,microphone,notifications", "--automation", script],
            TimeSpan.FromSeconds(90),
            executable: NativeApp);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("first frame after", run.Log);
        var nodes = File.ReadAllLines(dump);
        Assert.Contains(nodes, n => n.Contains("/MainPage/", StringComparison.Ordinal) && n.Contains("/nickText\t", StringComparison.Ordinal));
        var picture = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(picture.Width > 0 && picture.Height > picture.Width, "a portrait picture of the main page");

        Assert.True(File.Exists(Path.Combine(directory, "data", "window.json")), run.Log);
        File.Delete(dump);
        File.WriteAllLines(script, ["wait 4", $"dump {dump}", "quit"]);
        var again = await RunningApp.RunAsync(
            display.Display ?? throw new InvalidOperationException("Xvfb did not start"),
            ["--data-dir", Path.Combine(directory, "data"), "--automation", script],
            TimeSpan.FromSeconds(90),
            executable: NativeApp);

        Assert.False(again.TimedOut, again.Log);
        Assert.Equal(0, again.ExitCode);
        Assert.DoesNotContain("cannot be read", again.Log);
        Assert.Contains(File.ReadAllLines(dump), n => n.Contains("/MainPage/", StringComparison.Ordinal) && n.Contains("/nickText\t", StringComparison.Ordinal));
    }
}
