/*
 * Checks how queued write units are run in batches, each batch in one transaction, against a real
 * database in a temporary directory. Unit turns the writer's callbacks into an awaitable result,
 * OneBatch blocks the writer so that a chosen set of units lands in the same batch, and Notes
 * reads what was really kept. Each test creates its own writer, and xUnit builds a new instance of
 * the class per test, so the tables start empty.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Pellamoor.LocalService.Storage;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

public sealed class GroupCommitWriterTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pellamoor-writer-" + Guid.NewGuid().ToString("N"));
    private readonly Database db;

    public GroupCommitWriterTests()
    {
        db = TestStore.Open(dir);
        // A deferred key is checked at commit: a row breaking it makes the whole commit fail.
        db.InTransaction((c, tx) => Database.Execute(c, """
            CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT NOT NULL);
            CREATE TABLE links (note_id INTEGER REFERENCES notes(id) DEFERRABLE INITIALLY DEFERRED);
            """, tx));
    }

    public void Dispose()
    {
        // The database is closed first, since an open file can keep the directory from being
        // deleted.
        db.Dispose();
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    private sealed class Unit(Action<WriteSession> work) : WriteUnit
    {
        /// <summary>
        /// Continuations run asynchronously so that the awaiting test code does not run on the
        /// thread reporting the outcome, where it would hold up the writer.
        /// </summary>
        private readonly TaskCompletionSource<bool> outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>True when its batch committed, false when the unit or its batch failed.</summary>
        public Task<bool> Outcome => outcome.Task;

        public override void Execute(WriteSession session) => work(session);

        public override void Committed() => outcome.TrySetResult(true);

        public override void Failed(Exception error) => outcome.TrySetResult(false);
    }

    private static Unit Note(int id) => new(s => s.Execute("INSERT INTO notes (id, text) VALUES ($id, 'n')", ("$id", id)));

    private List<long> Notes() => db.Read(c => Database.Query(c, "SELECT id FROM notes ORDER BY id", r => r.GetInt64(0)));

    /// <summary>Holds the writer inside a unit until the rest is queued, so the rest forms one batch.</summary>
    private static async Task<bool[]> OneBatch(GroupCommitWriter writer, params Unit[] units)
    {
        using var hold = new ManualResetEventSlim();
        // The time limit lets the writer go on even if the test fails before releasing it.
        var gate = new Unit(_ => hold.Wait(TimeSpan.FromSeconds(10)));
        writer.Submit(gate);
        foreach (var unit in units)
            writer.Submit(unit);
        hold.Set();
        // The gate must be finished before this method returns, because hold is disposed on the
        // way out.
        await gate.Outcome;
        return await Task.WhenAll(units.Select(u => u.Outcome));
    }

    [Fact]
    public async Task A_unit_that_throws_is_undone_alone_and_the_rest_of_its_batch_commits()
    {
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance);
        var broken = new Unit(s =>
        {
            // The insert succeeds before the throw, so a missing row 2 shows that work already
            // done was undone.
            s.Execute("INSERT INTO notes (id, text) VALUES (2, 'n')");
            throw new InvalidOperationException("broken");
        });

        var outcomes = await OneBatch(writer, Note(1), broken, Note(3));
        Assert.Equal(new[] { true, false, true }, outcomes);
        Assert.Equal([1, 3], Notes());
    }

    [Fact]
    public async Task A_commit_that_fails_fails_every_unit_of_its_batch_and_keeps_nothing_of_it()
    {
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance);
        // No note 99 exists, but the deferred key lets the insert itself pass. The failure comes
        // only at commit, which is why the sound units before and after it fail too.
        var dangling = new Unit(s => s.Execute("INSERT INTO links (note_id) VALUES (99)"));

        var outcomes = await OneBatch(writer, Note(1), dangling, Note(2));
        Assert.Equal(new[] { false, false, false }, outcomes);
        Assert.Empty(Notes());

        // The writer carries on with the next batch.
        outcomes = await OneBatch(writer, Note(4));
        Assert.Equal(new[] { true }, outcomes);
        Assert.Equal([4], Notes());
    }

    [Fact]
    public async Task Units_run_in_the_order_they_were_queued_and_see_the_writes_of_those_before_them()
    {
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance);
        var heard = new List<int>();
        var units = Enumerable.Range(1, 50).Select(i => new Unit(s =>
        {
            s.Execute("INSERT INTO notes (id, text) VALUES ($id, 'n')", ("$id", i));
            // Inside one transaction every unit sees the ones before it.
            Assert.Equal(i, Convert.ToInt32(s.Scalar("SELECT COUNT(*) FROM notes")));
            heard.Add(i);
        })).ToArray();

        Assert.All(await OneBatch(writer, units), Assert.True);
        Assert.Equal(Enumerable.Range(1, 50), heard);
    }

    [Fact]
    public void A_stopped_writer_takes_no_more_units()
    {
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance);
        Assert.True(writer.Stop(TimeSpan.FromSeconds(2)));
        // A refused unit is reported by the return value, so its Outcome is not awaited here.
        Assert.False(writer.Submit(Note(1)));
    }
}
