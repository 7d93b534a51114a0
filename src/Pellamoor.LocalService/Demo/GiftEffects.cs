/*
 * Fills in the gift effect videos that are absent from the data folder, once per service start.
 * ExecuteAsync lists the catalogue gifts without a file and handles them one after another: Run
 * starts ffmpeg, WriteFrames feeds it raw frames through standard input, and the finished
 * temporary file is renamed to its final name. That name existing on disk is what marks an effect
 * as done, so a partial video must not be written under it. A false result from Run ends the loop,
 * and gifts still missing are tried again at the next start.
 */
using System.Diagnostics;
using System.Globalization;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Demo;

/// <summary>
/// Makes the gift effect videos at first start and keeps them in the data directory: each gift's
/// scene (<see cref="GiftScenes"/>) is drawn frame by frame here and piped to ffmpeg as raw RGB, which
/// encodes the MP4 the effect player reads. Without ffmpeg the effect URLs still exist and answer 404,
/// and this says so once in the log. Runs on a background task.
/// </summary>
internal sealed class GiftEffects(FileStore files, LocalServiceOptions options, ILogger<GiftEffects> log) : BackgroundService
{
    public static readonly TimeSpan PerVideoTimeout = TimeSpan.FromSeconds(30);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!options.GenerateGiftEffects)
            return;
        var missing = ServiceSeeder.Catalogue.Select(g => g.Id).Where(id => !File.Exists(files.PathOf(ServiceSeeder.EffectName(id)))).ToList();
        if (missing.Count == 0)
            return;
        // Hands control back to the caller before the drawing, which is long synchronous work,
        // begins.
        await Task.Yield();
        foreach (var id in missing)
        {
            if (stoppingToken.IsCancellationRequested)
                return;
            var target = files.PathOf(ServiceSeeder.EffectName(id));
            var temp = Path.Combine(files.Folder, $"effect-{id}-{Environment.ProcessId}.tmp.mp4");
            // Raw video has no header, so the format, size and rate given before -i are all ffmpeg
            // knows about the bytes; they must match what WriteFrames sends. The temporary name
            // ends in .mp4 because ffmpeg picks the container from the extension.
            string[] args =
            [
                "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
                "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{GiftScenes.Width}x{GiftScenes.Height}",
                "-r", GiftScenes.Rate.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
                "-c:v", "mpeg4", "-q:v", "4", "-pix_fmt", "yuv420p", "-an", temp,
            ];
            try
            {
                if (!await Run(args, stdin => WriteFrames(id, stdin, stoppingToken), stoppingToken))
                    return;
                File.Move(temp, target, overwrite: true);
                log.LogInformation("gifts: generated effect {Name}", Path.GetFileName(target));
            }
            catch (OperationCanceledException)
            {
                return;
            }
            finally
            {
                // A failed or cancelled run can leave a partial file; after a successful move
                // nothing is left to delete.
                if (File.Exists(temp))
                    File.Delete(temp);
            }
        }
    }

    /// <summary>Draws every frame of <paramref name="giftId"/>'s scene and writes it to ffmpeg.</summary>
    private static async Task WriteFrames(string giftId, Stream stdin, CancellationToken ct)
    {
        var backdrop = GiftScenes.Backdrop(giftId);
        var canvas = new Raster(GiftScenes.Width, GiftScenes.Height);
        var frame = new byte[GiftScenes.Width * GiftScenes.Height * 3];
        for (var i = 0; i < GiftScenes.FrameCount; i++)
        {
            GiftScenes.Frame(giftId, i, canvas, backdrop);
            canvas.ToRgb(frame);
            // One buffer of 360 × 640 × 3 = 691,200 bytes serves every frame, so this write must
            // finish before the next frame overwrites it.
            await stdin.WriteAsync(frame, ct);
        }
    }

    private async Task<bool> Run(string[] args, Func<Stream, Task> feed, CancellationToken ct)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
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
            // Reading starts before the frames are sent, so ffmpeg cannot stall on a full error
            // pipe while this side is writing.
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            try
            {
                try
                {
                    await feed(process.StandardInput.BaseStream);
                }
                catch (IOException)
                {
                    // ffmpeg stopped reading (it failed); its exit code and message say why below.
                }
                finally
                {
                    // Closing the pipe marks the end of input; ffmpeg would otherwise keep waiting
                    // for more frames.
                    process.StandardInput.Close();
                }
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                // On shutdown the exception goes on to ExecuteAsync, which returns quietly; a
                // timeout alone is logged and reported as false.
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
