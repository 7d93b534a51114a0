/*
 * Runs the group commit writer against a real database and checks which units commit together,
 * fail together or are refused. Each test wraps its work in units that report their fate as a
 * task, awaits those tasks, then reads the notes table to see what was really stored. Timing is
 * controlled by a gate unit that blocks the writer on an event while more units are queued behind
 * it; the event must be set only after they are submitted. The tables are created anew for each
 * test, so note ids need to be distinct only within one test.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Storage;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

public sealed class GroupCommitWriterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh Guid gives each its own directory
    /// and database.
    /// </summary>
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
        // The database is closed first, since files still open can keep the directory from being
        // deleted.
        db.Dispose();
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    private sealed class Unit(Action<WriteSession> work, bool mayShed = false) : WriteUnit
    {
        public override bool MayShed => mayShed;

        /// <summary>
        /// Continuations run asynchronously so that a test awaiting the outcome does not resume
        /// inside the writer's call to Committed or Failed and hold the writer up. The first result
        /// stands; a later TrySetResult is ignored.
        /// </summary>
        private readonly TaskCompletionSource<bool> outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>True when its batch committed, false when the unit or its batch failed.</summary>
        public Task<bool> Outcome => outcome.Task;

        public override void Execute(WriteSession session) => work(session);

        public override void Committed() => outcome.TrySetResult(true);

        public override void Failed(Exception error) => outcome.TrySetResult(false);
    }

    private static Unit Note(int id, bool mayShed = false) => new(s => s.Execute("INSERT INTO notes (id, text) VALUES ($id, 'n')", ("$id", id)), mayShed);

    private List<long> Notes() => db.Read(c => Database.Query(c, "SELECT id FROM notes ORDER BY id", r => r.GetInt64(0)));

    /// <summary>Holds the writer inside a unit until the rest is queued, so the rest forms one batch.</summary>
    private static async Task<bool[]> OneBatch(GroupCommitWriter writer, params Unit[] units)
    {
        using var hold = new ManualResetEventSlim();
        // The wait is capped at 10 seconds, so a test that fails before setting the event cannot
        // block the writer for good.
        var gate = new Unit(_ => hold.Wait(TimeSpan.FromSeconds(10)));
        writer.Submit(gate);
        foreach (var unit in units)
            writer.Submit(unit);
        hold.Set();
        // Awaiting the gate also keeps the event from being disposed while the gate may still be
        // waiting on it.
        await gate.Outcome;
        return await Task.WhenAll(units.Select(u => u.Outcome));
    }

    [Fact]
    public async Task A_unit_that_throws_is_undone_alone_and_the_rest_of_its_batch_commits()
    {
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance);
        // The row is inserted before the throw, so its absence afterwards shows that the unit's
        // write was undone, not just that it never happened.
        var broken = new Unit(s =>
        {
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
        // Note 99 does not exist, but the deferred key lets the insert itself pass. The unit
        // returns normally and the error comes only at commit, where it hits the notes on both
        // sides of it too.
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
            // Unit i inserts before it counts, so it must find exactly i rows. A failed assertion
            // throws inside the unit, which turns its outcome to false and so reaches the test
            // through the check on the outcomes.
            s.Execute("INSERT INTO notes (id, text) VALUES ($id, 'n')", ("$id", i));
            // Inside one transaction every unit sees the ones before it.
            Assert.Equal(i, Convert.ToInt32(s.Scalar("SELECT COUNT(*) FROM notes")));
            heard.Add(i);
        })).ToArray();

        Assert.All(await OneBatch(writer, units), Assert.True);
        // The exact sequence also shows that no unit ran twice, as a rerun would add its number
        // again.
        Assert.Equal(Enumerable.Range(1, 50), heard);
    }

    [Fact]
    public void A_stopped_writer_takes_no_more_units()
    {
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance);
        Assert.True(writer.Stop(TimeSpan.FromSeconds(2)));
        Assert.False(writer.Submit(Note(1)));
    }

    [Fact]
    public async Task Mailbox_sizes_counted_in_a_batch_that_was_rolled_back_are_counted_afresh()
    {
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance);
        var counts = new MailboxCounts();
        var seen = new List<(int Cached, int Stored)>();
        var keep = new Unit(s =>
        {
            // The size is asked for before the row is stored, so it starts at 0 and Added brings
            // it to 1. If that 1 outlived the rollback, the second run would count up to 2 while
            // only one row is stored.
            counts.Of(s, "7");
            ChatStore.Keep(s, "7", "8", "x1", "{}", 0);
            counts.Added(s, "7", "8");
        });
        var broken = new Unit(_ => throw new InvalidOperationException("broken"));
        // Records the counted size next to the number of rows in the table. The single (1, 1)
        // expected below also shows that this unit, queued behind the broken one, ran once.
        var look = new Unit(s => seen.Add((counts.Of(s, "7"), ChatStore.Count(s, "7"))));

        // The keep runs twice (before and after the rollback the broken unit causes); the entry is there once.
        Assert.Equal(new[] { true, false, true }, await OneBatch(writer, keep, broken, look));
        Assert.Equal([(1, 1)], seen);
    }

    [Fact]
    public async Task Past_its_queue_limit_the_writer_refuses_units_that_may_be_shed_at_once_and_takes_the_others()
    {
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance) { QueueLimit = 3 };
        using var hold = new ManualResetEventSlim();
        var gate = new Unit(_ => hold.Wait(TimeSpan.FromSeconds(10)));
        writer.Submit(gate);
        // The gate may still be waiting in the queue or already running: fill the queue up to the limit either way.
        var queued = new List<Unit>();
        var id = 1;
        while (writer.Waiting < 3)
        {
            var unit = Note(id++, mayShed: true);
            Assert.True(writer.Submit(unit));
            queued.Add(unit);
        }
        // The refusal shows in the return value while the gate still holds the writer, so the
        // sender need not wait for an outcome. Note 101 differs only in that it may not be shed,
        // and is taken at the same queue length.
        Assert.False(writer.Submit(Note(100, mayShed: true)));
        var kept = Note(101);
        Assert.True(writer.Submit(kept));
        hold.Set();
        Assert.All(await Task.WhenAll(queued.Select(u => u.Outcome)), Assert.True);
        Assert.True(await kept.Outcome);
        Assert.DoesNotContain(100L, Notes());
        // With the earlier outcomes in, the queue has drained, and a unit that may be shed is
        // accepted again: the limit applies to the present backlog only.
        Assert.True(writer.Submit(Note(102, mayShed: true)));
    }

    [Fact]
    public async Task A_unit_that_may_be_shed_and_waited_past_the_limit_fails_unwritten()
    {
        // Any wait at all is too long here.
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance) { MaxWait = TimeSpan.Zero };
        using var running = new ManualResetEventSlim();
        using var hold = new ManualResetEventSlim();
        var gate = new Unit(_ =>
        {
            running.Set();
            hold.Wait(TimeSpan.FromSeconds(10));
        });
        writer.Submit(gate);
        // Both notes are queued only once the gate is running, so they are certain to wait behind
        // it. The gate may not be shed, so the zero limit does not fail it.
        Assert.True(running.Wait(TimeSpan.FromSeconds(10)));
        var late = Note(1, mayShed: true);
        var patient = Note(2);
        writer.Submit(late);
        writer.Submit(patient);
        hold.Set();
        Assert.False(await late.Outcome);
        Assert.True(await patient.Outcome);
        Assert.Equal([2], Notes());
    }

    [Fact]
    public async Task A_batch_still_running_when_the_stop_gives_up_keeps_nothing_and_fails_its_units()
    {
        using var writer = new GroupCommitWriter(db, NullLogger<GroupCommitWriter>.Instance);
        var first = Note(1);
        writer.Submit(first);
        // Note 1 is committed on its own before the slow batch starts, so the final check can tell
        // rows kept from before the stop from rows of the abandoned batch.
        Assert.True(await first.Outcome);

        // Its senders hear nothing once the stop has closed their connections, so the batch must
        // not become durable afterwards (a message charged and never answered).
        using var running = new ManualResetEventSlim();
        using var hold = new ManualResetEventSlim();
        var slow = new Unit(s =>
        {
            s.Execute("INSERT INTO notes (id, text) VALUES (2, 'n')");
            // Signalled after the insert, so the stop meets a batch that already has an
            // uncommitted row.
            running.Set();
            hold.Wait(TimeSpan.FromSeconds(10));
        }, mayShed: true);
        var behind = Note(3, mayShed: true);
        writer.Submit(slow);
        writer.Submit(behind);
        Assert.True(running.Wait(TimeSpan.FromSeconds(10)));

        // The slow unit holds the writer far longer than 100 ms, so this stop gives up and returns
        // false. The event is set only afterwards; set earlier, the batch could finish and commit
        // within the time allowed.
        Assert.False(writer.Stop(TimeSpan.FromMilliseconds(100)));
        hold.Set();
        Assert.False(await slow.Outcome);
        Assert.False(await behind.Outcome);
        // A second stop waits for the writer to end and returns true, so the notes are read when
        // no late commit can still add rows.
        Assert.True(writer.Stop(TimeSpan.FromSeconds(10)));
        Assert.Equal([1], Notes());
    }
}
