/*
 * Renders the effect video of each catalogue gift that has none on disk, by running ffmpeg once
 * per video, one after another. ExecuteAsync lists the missing ids, lets Run write each video to a
 * temporary file and then moves it to the name from ServiceSeeder.EffectName, the same name the
 * seeder records. The finished file is the only mark of work done, so whatever a stopped or failed
 * pass leaves out is tried again at the next start.
 */
using System.Diagnostics;
using System.Globalization;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Demo;

/// <summary>
/// Generates the gift effect videos (short coloured animations) with ffmpeg in the background at
/// first start and keeps them in the data directory. Without ffmpeg the effect URLs still exist and
/// answer 404, and this says so once in the log. Runs on a background task.
/// </summary>
internal sealed class GiftEffects(FileStore files, LocalServiceOptions options, ILogger<GiftEffects> log) : BackgroundService
{
    public static readonly TimeSpan PerVideoTimeout = TimeSpan.FromSeconds(30);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!options.GenerateGiftEffects)
            return;
        // Looks at the disk and not at the store's records, because the seeder records the name
        // before any video exists.
        var missing = ServiceSeeder.Catalogue.Select(g => g.Id).Where(id => !File.Exists(files.PathOf(ServiceSeeder.EffectName(id)))).ToList();
        if (missing.Count == 0)
            return;
        // Returns to the caller here, so that starting processes does not hold up the start of the
        // host.
        await Task.Yield();
        foreach (var id in missing)
        {
            if (stoppingToken.IsCancellationRequested)
                return;
            var target = files.PathOf(ServiceSeeder.EffectName(id));
            // The process id keeps two processes on one folder from writing the same temporary
            // file, and ffmpeg picks the container from the .mp4 ending.
            var temp = Path.Combine(files.Folder, $"effect-{id}-{Environment.ProcessId}.tmp.mp4");
            // Ids must be whole numbers: "1" turns the hue by 45 degrees, "3" by 135 and "8" by a
            // full 360.
            var hue = int.Parse(id, CultureInfo.InvariantCulture) * 45;
            string[] args =
            [
                "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
                "-f", "lavfi", "-i", "testsrc2=size=360x640:rate=25:duration=1.6",
                "-vf", $"hue=h={hue}:s=1.4,vignette",
                "-c:v", "mpeg4", "-q:v", "6", "-pix_fmt", "yuv420p", "-an", temp,
            ];
            try
            {
                // False ends the whole pass, not just this video.
                if (!await Run(args, stoppingToken))
                    return;
                // Moved only after ffmpeg exited with 0, so a half-written video never gets the
                // final name.
                File.Move(temp, target, overwrite: true);
                log.LogInformation("gifts: generated effect {Name}", Path.GetFileName(target));
            }
            catch (OperationCanceledException)
            {
                return;
            }
            finally
            {
                if (File.Exists(temp))
                    File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// True means exit code 0; a stop of the service comes out as OperationCanceledException, a
    /// timeout as false.
    /// </summary>
    private async Task<bool> Run(string[] args, CancellationToken ct)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            log.LogWarning("gifts: ffmpeg is not installed; gift effect URLs will answer 404 until it is");
            return false;
        }
        if (process is null)
            return false;
        using (process)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(PerVideoTimeout);
            // Reading starts before the wait, since ffmpeg would block once the error pipe was
            // full.
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Cancelling the wait does not end ffmpeg, which would go on writing the file the
                // caller deletes.
                process.Kill(entireProcessTree: true);
                if (ct.IsCancellationRequested)
                    throw;
                log.LogWarning("gifts: ffmpeg took longer than {Seconds} s; effect skipped", PerVideoTimeout.TotalSeconds);
                return false;
            }
            if (process.ExitCode != 0)
            {
                log.LogWarning("gifts: ffmpeg failed ({Code}): {Errors}", process.ExitCode, (await errors).Trim());
                return false;
            }
            return true;
        }
    }
}
