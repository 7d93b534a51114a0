using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Desktop.Tests.Window;

namespace Pellamoor.Desktop.Tests.Rendering;

/// <summary>A theory that needs Xvfb; skipped, saying why, on a machine without it.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        Skip = new XvfbFactAttribute().Skip;
    }
}

/// <summary>
/// A real MonoGame graphics device on a private Xvfb display, for the tests of the GPU paths. The game
/// runs on its own thread (the GL context is bound to it); <see cref="Run{T}"/> hands it work and waits.
/// One per test run: the tests using it share the "gpu" collection.
/// </summary>
public sealed class GpuSession : IDisposable
{
    private readonly VirtualDisplay display = new();
    private readonly BlockingCollection<Action<GraphicsDevice>> work = new();
    private readonly Thread? thread;
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool stopping;

    public GpuSession()
    {
        if (display.Display is not { } name)
            return;
        // SDL reads the native environment, which Environment.SetEnvironmentVariable does not change.
        _ = setenv("DISPLAY", name, 1);
        _ = setenv("ALSOFT_DRIVERS", "null", 1);
        Environment.SetEnvironmentVariable("DISPLAY", name);
        thread = new Thread(RunGame) { IsBackground = true, Name = "gpu-session" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="job"/> with the device on the game's thread and returns its result.</summary>
    public T Run<T>(Func<GraphicsDevice, T> job)
    {
        if (thread is null)
            throw new InvalidOperationException("Xvfb did not start");
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the graphics device did not start");
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(device =>
        {
            try
            {
                done.SetResult(job(device));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(120)))
            throw new TimeoutException("the GPU job did not finish");
        return done.Task.Result;
    }

    public void Dispose()
    {
        stopping = true;
        work.CompleteAdding();
        thread?.Join(TimeSpan.FromSeconds(20));
        display.Dispose();
    }

    private void RunGame()
    {
        try
        {
            using var game = new WorkGame(this);
            game.Run();
        }
        catch (Exception e)
        {
            ready.TrySetException(e);
        }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private sealed class WorkGame : Game
    {
        private readonly GpuSession session;

        public WorkGame(GpuSession session)
        {
            this.session = session;
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
            IsFixedTimeStep = false;
        }

        protected override void LoadContent() => session.ready.TrySetResult();

        protected override void Update(GameTime gameTime)
        {
            if (session.work.TryTake(out var job, 10))
                job(GraphicsDevice);
            if (session.stopping && session.work.Count == 0)
                Exit();
        }

        protected override void Draw(GameTime gameTime)
        {
        }
    }
}

// Run alone: a test here may run the whole app, whose main loop takes the process-wide dispatcher,
// and a loop made by a test running beside would take it away.
[CollectionDefinition("gpu", DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuSession>;
