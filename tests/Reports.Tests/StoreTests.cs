/*
 * Runs one set of store tests against two real stores, a SQLite file and a PostgreSQL database.
 * The facts sit in the abstract StoreContract, so xunit runs them once in each derived class,
 * which adds only the way to open its store. xunit makes a new instance of the class per test, so
 * the folder or database made in the instance's fields belongs to one test; InitializeAsync then
 * opens the store and DisposeAsync closes it. Expected figures come from ReportFixture.Launches,
 * so a change to that list has to be carried into the numbers here.
 */
using static Reports.Tests.ReportFixture;

namespace Reports.Tests;

/// <summary>What every store must do, run on each store against the same launches.</summary>
public abstract class StoreContract : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; a test that reopens its store must put the new one here,
    /// so that DisposeAsync closes it.
    /// </summary>
    private IReportStore? _store;

    protected IReportStore Store => _store ?? throw new InvalidOperationException("not initialised");

    /// <summary>Opens the store of this test: a new one the first time, the same data again after.</summary>
    protected abstract Task<IReportStore> OpenAsync();

    /// <summary>
    /// xunit awaits this after the constructor and before the test, which is why the derived
    /// classes can prepare their folder or database in field initializers.
    /// </summary>
    public async Task InitializeAsync() => _store = await OpenAsync();

    public Task DisposeAsync()
    {
        // Null when no store was opened, in which case there is nothing to close.
        _store?.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task An_event_id_is_stored_once_whether_repeated_in_a_batch_or_in_a_later_one()
    {
        // Kept in a variable because Launches gives its events fresh ids on every call; a second
        // call would yield 23 new events, not repeats.
        var launches = Launches();
        Assert.Equal(launches.Count, await Store.AddAsync(launches));
        Assert.Equal(0, await Store.AddAsync(launches));

        var commit = Event(ReportWords.Commit, "d9", build: BuildK, role: ReportWords.Control);
        // Three events, one new id: commit counts once, its repeat and launches[0], already stored
        // above, count zero.
        Assert.Equal(1, await Store.AddAsync([commit, commit, launches[0]]));

        // Launches holds two control starts of BuildK, both on d3; the new one on d9 makes 2
        // devices and 3 starts. The pinned commit of BuildK on d4 must not appear, or Single would
        // throw.
        var control = (await Store.StartsAsync(null)).Single(s => s.Build == BuildK);
        Assert.Equal((2L, 3L), (control.Devices, control.Starts));
    }

    [Fact]
    public async Task Batches_written_at_once_count_each_start_and_each_device_once()
    {
        // Eight batches of three commits, each with its own id but on the same three devices: 24
        // starts, 3 devices. ToList builds them all before the first write begins.
        var batches = Enumerable.Range(0, 8).Select(_ => (IReadOnlyList<ReportEvent>)[.. new[] { "d1", "d2", "d3" }.Select(d => Event(ReportWords.Commit, d, build: BuildC))]).ToList();

        var added = await Task.WhenAll(batches.Select(b => Task.Run(() => Store.AddAsync(b))));

        Assert.Equal(24, added.Sum());
        // The events share release, rollout, role and build, so concurrent first writes must still
        // end in a single row.
        var candidate = (await Store.StartsAsync(null)).Single();
        Assert.Equal((3L, 24L), (candidate.Devices, candidate.Starts));
    }

    [Fact]
    public async Task Reports_outlive_the_store_that_took_them()
    {
        var launches = Launches();
        await Store.AddAsync(launches);
        // Closed before the reopening, so what the next lines read has to come from storage and
        // not from the first store's memory.
        Store.Dispose();
        _store = await OpenAsync();

        Assert.Equal(0, await Store.AddAsync(launches));
        Assert.Equal(3, (await Store.StartsAsync("1.0.2")).Single(s => s.Build == BuildC).Starts);
    }

    [Fact]
    public async Task Starts_count_commits_devices_healthy_and_failed_starts_by_phase_of_candidate_and_control_only()
    {
        await Store.AddAsync(Launches());

        // Sorted here, so the test does not depend on the order in which a store returns starts;
        // role separates candidate from control within 1.0.2.
        var starts = (await Store.StartsAsync(null)).OrderBy(s => s.Release).ThenBy(s => s.Role).ToList();

        Assert.Collection(
            starts,
            old => Assert.Equal(("1.0.1", "S0", "candidate", BuildOld, 1L, 1L, 0L), (old.Release, old.Rollout, old.Role, old.Build, old.Devices, old.Starts, old.Healthy)),
            candidate =>
            {
                // Commits on d1, d1 and d2 give 2 devices and 3 starts; the trialStart on d2 adds
                // nothing to either.
                Assert.Equal(("1.0.2", "S1", "default", BuildC, 2L, 3L, 1L), (candidate.Release, candidate.Rollout, candidate.Channel, candidate.Build, candidate.Devices, candidate.Starts, candidate.Healthy));
                Assert.Equal(new Dictionary<string, long> { ["firstFrame"] = 1, ["load"] = 1 }, candidate.FailedByPhase);
            },
            control =>
            {
                // Only d3 counts. The pinned commit on d4 has the same build, and would make this
                // 2 devices and 3 starts if its role were let in.
                Assert.Equal(("control", BuildK, 1L, 2L, 2L), (control.Role, control.Build, control.Devices, control.Starts, control.Healthy));
                Assert.Empty(control.FailedByPhase);
            });
    }

    [Fact]
    public async Task Refusals_and_download_failures_are_counted_by_reason_and_host()
    {
        await Store.AddAsync(Launches());

        // The lists are compared in order, the larger count first. A refusal carries no host, and
        // the store must give that as an empty string, not null.
        Assert.Equal([new("signature", "", 2), new("hash", "", 1)], await Store.RefusalsAsync(null));
        Assert.Equal([new("status503", HostA, 1), new("timeout", HostB, 1)], await Store.DownloadFailuresAsync(null));
    }

    [Fact]
    public async Task Bytes_are_summed_per_day_and_mode_over_every_download()
    {
        await Store.AddAsync(Launches());

        // Failed downloads count too: the 10 full and 300 resumed bytes of the second day both
        // failed. Patch is 200 + 50 = 250 over two releases.
        Assert.Equal(
            [new("2027-01-01", "full", 1000, 1), new("2027-01-02", "full", 10, 1), new("2027-01-02", "patch", 250, 2), new("2027-01-02", "resumed", 300, 1)],
            await Store.BytesAsync(null));
    }

    [Fact]
    public async Task A_release_filter_narrows_every_query_to_that_release()
    {
        await Store.AddAsync(Launches());

        Assert.All(await Store.StartsAsync("1.0.1"), s => Assert.Equal(BuildOld, s.Build));
        Assert.Equal([new("hash", "", 1)], await Store.RefusalsAsync("1.0.1"));
        // The one download of 1.0.1 succeeded, so the filter leaves no failure.
        Assert.Empty(await Store.DownloadFailuresAsync("1.0.1"));
        Assert.Equal([new("2027-01-02", "patch", 50, 1)], await Store.BytesAsync("1.0.1"));
        Assert.Empty(await Store.StartsAsync("9.9.9"));
    }

    [Fact]
    public async Task The_summary_sets_each_rollouts_candidate_against_its_control_newest_release_first()
    {
        await Store.AddAsync(Launches());

        var summary = await Summary.ReadAsync(Store, null);

        Assert.Equal(["1.0.2", "1.0.1"], summary.Releases.Select(r => r.Release));
        var rollout = summary.Releases[0];
        Assert.Equal(BuildC, rollout.Candidate!.Build);
        // Two failed starts, one in load and one in firstFrame, over three commits give 2/3. The
        // doubles are compared exactly, without a tolerance.
        Assert.Equal((2L, 2.0 / 3), (rollout.Candidate.FailedStarts, rollout.Candidate.FailedStartRate));
        Assert.Equal((BuildK, 0L, 0.0), (rollout.Control!.Build, rollout.Control.FailedStarts, rollout.Control.FailedStartRate));
        // Rollout S0 has a candidate start and no control, and the missing side has to be null
        // rather than a row of zeros.
        Assert.Null(summary.Releases[1].Control);
    }
}

public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    /// <summary>
    /// One folder per test instance; within a test, a second OpenAsync finds the same reports.db in
    /// it.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("reports-sqlite-");

    protected override async Task<IReportStore> OpenAsync() => await SqliteReportStore.OpenAsync(Path.Combine(_folder.FullName, "reports.db"));

    [Fact]
    public async Task The_file_is_kept_in_write_ahead_log_mode()
    {
        await Store.AddAsync(Launches());

        // Looked for while the store is still open, because SQLite normally removes the -wal file
        // when the last connection closes.
        Assert.True(File.Exists(Path.Combine(_folder.FullName, "reports.db-wal")));
    }

    /// <summary>
    /// xunit calls this after DisposeAsync, so the store has been closed before its files are
    /// deleted.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);
}

/// <summary>
/// The class fixture starts one server for all tests of this class, since starting a cluster per
/// test would be slow; isolation comes from a database per test.
/// </summary>
public sealed class PostgresStoreTests(PostgresCluster cluster) : StoreContract, IClassFixture<PostgresCluster>
{
    /// <summary>
    /// A connection string, not a bare name. It stays the same for the instance, so reopening
    /// reaches the same data.
    /// </summary>
    private readonly string _database = cluster.CreateDatabase();

    protected override async Task<IReportStore> OpenAsync() => await PostgresReportStore.OpenAsync(_database);
}
