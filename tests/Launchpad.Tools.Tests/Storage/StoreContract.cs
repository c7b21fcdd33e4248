/*
 * Defines the behaviour that each database's store must show, as tests that a derived fixture
 * inherits and runs against its own database. The fixture supplies the abstract hooks for opening
 * a store, preparing old or empty schemas and holding a lock, while the tests reach stores through
 * Open, which records them for Dispose. Most checks write through one store and read through
 * another on the same database, so they see what was stored rather than what one object remembers.
 * Tests of releases wrap a store in a ReleaseStore, and those of reports, retention and watching
 * call the store directly.
 */
using Launchpad.Publishing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.Tools.Tests.Storage;

/// <summary>What every backend store must do, run against each database through a fixture of its own.</summary>
public abstract partial class StoreContract : IDisposable
{
    /// <summary>
    /// Holds the stores that Open has handed out until Dispose closes them. A test may close one
    /// earlier, as the schema upgrade test does, so a store has to accept being disposed twice.
    /// </summary>
    private readonly List<IBackendStore> _opened = [];

    /// <summary>Opens the fixture's database, as one more backend instance or packer would.</summary>
    private protected abstract IBackendStore OpenStore(SchemaAccess access);

    /// <summary>Makes the database exist with nothing in it, as an operator's new one is.</summary>
    private protected abstract void CreateEmptyDatabase();

    /// <summary>The names of the database's tables, sorted, comma-separated.</summary>
    private protected abstract string Tables();

    /// <summary>Writes the first schema version, as the previous release of the tools left it, with four releases of slot (1, "1.2.0"): ids 1 to 4, release 4 rolled back.</summary>
    private protected abstract void WriteFirstSchema();

    /// <summary>Marks the database with a schema version.</summary>
    private protected abstract void StampSchema(int version);

    /// <summary>Holds, until disposed, the lock that a writer (or a schema upgrade) of the database holds.</summary>
    private protected abstract IDisposable HoldWriteLock();

    /// <summary>Ends the sessions that listen for release changes.</summary>
    private protected virtual void KillListeners()
    {
    }

    /// <summary>
    /// Tests open stores through here rather than through OpenStore, or nothing would close them.
    /// The store is recorded after OpenStore returns, so an open that is refused with an exception
    /// leaves no entry behind.
    /// </summary>
    private protected IBackendStore Open(SchemaAccess access = SchemaAccess.CreateOrUpgrade)
    {
        var store = OpenStore(access);
        _opened.Add(store);
        return store;
    }

    /// <summary>
    /// An override has to call this as well, or the stores opened by the test stay open.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var store in _opened)
        {
            store.Dispose();
        }
    }

    /// <summary>
    /// Varies the two hashes alone, so a test tells releases apart by the character it passes:
    /// Info('a') has an AsmCore of 64 a's and, by default, an AsmMain of 64 b's.
    /// </summary>
    private static ReleaseInfo Info(char core, char main = 'b') => new()
    {
        ServerVersion = "1.4.0",
        Manifest = "manifest-7",
        Url = "https://game.example/api",
        Wss = "wss://game.example/ws",
        ResVersion = 12,
        Platform = 3,
        IsAuditing = true,
        AsmCore = new string(core, 64),
        AsmMain = new string(main, 64),
        AsmMetas = new string('c', 64),
    };

    /// <summary>
    /// Follows one slot, a build type with an app version, through publishing, rollback and refused
    /// rollbacks, with a release for version * beside it to show that each slot keeps a current
    /// release of its own.
    /// </summary>
    [SkippableFact]
    public void History_rollback_and_the_answer_for_a_version()
    {
        var releases = new ReleaseStore(Open());
        var a = releases.Add(1, "1.2.0", Info('a'));
        var any = releases.Add(1, "*", Info('d'));
        var b = releases.Add(1, "1.2.0", Info('e'));

        Assert.Equal(b.Info, releases.FindCurrent(1, "1.2.0")!.Info);
        Assert.True(DateTimeOffset.UtcNow - releases.FindCurrent(1, "1.2.0")!.PublishedAt < TimeSpan.FromMinutes(1));
        // Version 9.9.9 has no release, so the one published for * answers. The fallback stays
        // within a build type, which is why build type 2 gets null on the next line.
        Assert.Equal(any.Id, releases.FindCurrent(1, "9.9.9")!.Id);
        Assert.Null(releases.FindCurrent(2, "1.2.0"));
        // The list runs newest first. Publishing b superseded a, while the release for * kept its
        // status because it belongs to another slot.
        Assert.Equal(
            [(b.Id, ReleaseStatus.Current), (any.Id, ReleaseStatus.Current), (a.Id, ReleaseStatus.Superseded)],
            releases.List().Select(r => (r.Id, r.Status)));

        // Rollback returns the release that becomes current, here a, and marks the one left
        // behind, b, as rolled back rather than superseded.
        Assert.Equal(a.Id, releases.Rollback(1, "1.2.0").Id);
        Assert.Equal(a.Info, releases.FindCurrent(1, "1.2.0")!.Info);
        Assert.Equal(
            [(b.Id, ReleaseStatus.RolledBack), (any.Id, ReleaseStatus.Current), (a.Id, ReleaseStatus.Current)],
            releases.List().Select(r => (r.Id, r.Status)));

        // With b rolled back, a is the last usable release of the slot. A rolled-back release is
        // no target for a further rollback, so the call is refused and a stays current.
        var only = Assert.Throws<PublishingException>(() => releases.Rollback(1, "1.2.0"));
        Assert.Equal($"Release {a.Id} is the only release of build type 1, version 1.2.0 that is not rolled back; there is none to go back to (activate makes a rolled-back one current again). Nothing changed.", only.Message);
        // The wording differs from the message above because this slot has no rolled-back release
        // that could be activated instead.
        Assert.Equal($"Release {any.Id} is the only release of build type 1, version *; there is none to go back to. Nothing changed.", Assert.Throws<PublishingException>(() => releases.Rollback(1, "*")).Message);
        Assert.Equal("No release of build type 7, version * to roll back.", Assert.Throws<PublishingException>(() => releases.Rollback(7, "*")).Message);
        Assert.Equal(a.Id, releases.FindCurrent(1, "1.2.0")!.Id);

        // Publishing after a rollback works as usual: the new release becomes current, and the
        // rolled-back one stays in the history.
        var c = releases.Add(1, "1.2.0", Info('f'));
        Assert.Equal(c.Id, releases.FindCurrent(1, "1.2.0")!.Id);
        Assert.Equal([c.Id, b.Id, any.Id, a.Id], releases.List(buildType: 1).Select(r => r.Id));
        Assert.Empty(releases.List(buildType: 2));

        // Values only ever travel as parameters.
        const string Hostile = "1.0';DROP/**/TABLE/**/releases;--";
        releases.Add(2, Hostile, Info('a'));
        Assert.Equal(Hostile, releases.FindCurrent(2, Hostile)!.AppVersion);
        // Five are a, any, b, c and the one with the hostile version, so the table is still there
        // with its rows.
        Assert.Equal(5, releases.List().Count);
    }

    /// <summary>
    /// Activate takes a release id and may jump over several releases, whereas Rollback goes back
    /// by one usable release. The release for * is there to show that other slots are left alone.
    /// </summary>
    [SkippableFact]
    public void Activate_goes_back_several_releases_and_forward_again_keeping_one_current()
    {
        var releases = new ReleaseStore(Open());
        var a = releases.Add(1, "1.2.0", Info('a'));
        var b = releases.Add(1, "1.2.0", Info('e'));
        var c = releases.Add(1, "1.2.0", Info('f'));
        var other = releases.Add(1, "*", Info('d'));

        // Going from c back to a passes over b, so both newer releases are marked as rolled back,
        // not just the one that was current.
        Assert.Equal(a.Id, releases.Activate(a.Id).Id);
        Assert.Equal(a.Id, releases.FindCurrent(1, "1.2.0")!.Id);
        Assert.Equal(
            [(other.Id, ReleaseStatus.Current), (c.Id, ReleaseStatus.RolledBack), (b.Id, ReleaseStatus.RolledBack), (a.Id, ReleaseStatus.Current)],
            releases.List().Select(r => (r.Id, r.Status)));

        // Forward to the newest: the one current before is superseded, not rolled back; the one between stays rolled back.
        releases.Activate(c.Id);
        Assert.Equal(
            [(other.Id, ReleaseStatus.Current), (c.Id, ReleaseStatus.Current), (b.Id, ReleaseStatus.RolledBack), (a.Id, ReleaseStatus.Superseded)],
            releases.List().Select(r => (r.Id, r.Status)));
        // A step back again, from c to b. Whatever the other statuses become, the slot must have
        // exactly one current release, and 9.9.9 must still be answered by the release for *.
        releases.Activate(b.Id);
        Assert.Equal(b.Id, releases.FindCurrent(1, "1.2.0")!.Id);
        Assert.Equal(other.Id, releases.FindCurrent(1, "9.9.9")!.Id);
        Assert.Single(releases.List(), r => r.AppVersion == "1.2.0" && r.Status == ReleaseStatus.Current);
        Assert.Equal("There is no release 99. Nothing changed.", Assert.Throws<PublishingException>(() => releases.Activate(99)).Message);
    }

    /// <summary>
    /// Two publishers and one task that rolls back race on the same slot. The order of their writes
    /// differs from run to run, so the checks at the end are rules that must hold for any order.
    /// </summary>
    [SkippableFact]
    public async Task Two_publishers_at_once_leave_one_current_release_and_no_half_registered_one()
    {
        // Each task gets a store of its own, so the changes have to be kept apart by the database
        // and not by a lock inside one object.
        var first = new ReleaseStore(Open());
        var second = new ReleaseStore(Open());
        first.Add(1, "1.2.0", Info('0'));
        const int PerPublisher = 15;

        // The tasks block on this gate until it is set, so they start together instead of one
        // finishing before the next begins.
        using var go = new ManualResetEventSlim();
        Task Publisher(ReleaseStore store, char core) => Task.Run(() =>
        {
            go.Wait();
            for (var i = 0; i < PerPublisher; i++)
            {
                // The loop index picks the character for AsmMain, giving each release of a
                // publisher different content. The text has 16 characters, so PerPublisher must
                // not exceed 16.
                store.Add(1, "1.2.0", Info(core, main: "0123456789abcdef"[i]));
            }
        });
        Task RollingBack(ReleaseStore store) => Task.Run(() =>
        {
            go.Wait();
            for (var i = 0; i < 5; i++)
            {
                try
                {
                    store.Rollback(1, "1.2.0");
                }
                catch (PublishingException)
                {
                    // Nothing to go back to at that moment: a fine outcome of the race.
                }
            }
        });
        var running = new[] { Publisher(first, 'a'), Publisher(second, 'd'), RollingBack(new ReleaseStore(Open())) };
        go.Set();
        await Task.WhenAll(running);

        var all = first.List();
        // The first release plus two times 15 makes 31. A rollback changes statuses and deletes
        // nothing, so the number of rollbacks that succeeded does not matter.
        Assert.Equal(1 + (2 * PerPublisher), all.Count);
        var current = Assert.Single(all, r => r.Status == ReleaseStatus.Current);
        // Holds for any order of the writes: a publish makes the highest id current, and a
        // rollback moves to the highest id that is not rolled back.
        Assert.Equal(all.Where(r => r.Status != ReleaseStatus.RolledBack).Max(r => r.Id), current.Id);
        Assert.Equal(current.Id, second.FindCurrent(1, "1.2.0")!.Id);
        // A row written in part would show here as a missing field or a hash of the wrong length.
        Assert.All(all, r => Assert.Equal(("1.4.0", "manifest-7", 64), (r.Info.ServerVersion, r.Info.Manifest, r.Info.AsmMain.Length)));
    }

    [SkippableFact]
    public void Patches_are_recorded_once_and_listed_by_the_hash_they_make()
    {
        var store = Open();
        var (a, b, c) = (new string('a', 64), new string('b', 64), new string('c', 64));
        store.AddPatches([new("Game.Main", a, c, 700), new("Game.Main", b, c, 650), new("Game.Core", a, b, 90)], DateTimeOffset.UtcNow);
        // The same file with the same two hashes is already recorded, so this is ignored without
        // an error and the size stays 700, not 999.
        store.AddPatches([new("Game.Main", a, c, 999)], DateTimeOffset.UtcNow);

        // The filter compares the hash a patch produces. The Game.Core patch starts from a but
        // makes b, so it is left out.
        Assert.Equal([new("Game.Main", a, c, 700), new("Game.Main", b, c, 650)], Open().ListPatches([c]));
        Assert.Equal(3, store.ListPatches(null).Count);
        // An empty list of hashes matches nothing, whereas null on the line above means no filter
        // and returns all three.
        Assert.Empty(store.ListPatches([]));
        Assert.Empty(Open(SchemaAccess.ReadOnly).ListPatches([new string('d', 64)]));
    }

    /// <summary>
    /// Follows the signed statement through publish, rollback and activation, then shows that a
    /// release can be stored without one and that a failure to sign undoes the change.
    /// </summary>
    [SkippableFact]
    public void A_release_keys_statement_goes_in_with_the_change_it_signs_and_is_read_with_the_current_release()
    {
        using var keys = new Launchpad.TestSupport.TempSandbox("store-keys-");
        var root = keys.PathOf("root.pem");
        Launchpad.Publishing.Signing.KeyCeremony.MakeRoot(root);
        var (key, _) = Launchpad.Publishing.Signing.KeyCeremony.Certify(
            root, Launchpad.Trust.KeyRole.Release, null, keys.PathOf("release.pem"), 9, keys.PathOf("release.cert"), DateTimeOffset.UtcNow);
        using var signer = Launchpad.Publishing.Signing.ReleaseSigner.FromFiles(keys.PathOf("release.pem"), keys.PathOf("release.cert"), DateTimeOffset.UtcNow);
        var releases = new ReleaseStore(Open());
        // Added before the signer is set, so this release has no statement; the activation near
        // the end depends on that.
        var unsigned = releases.Add(1, "1.2.0", Info('a'));
        releases.Signer = signer;
        var a = releases.Add(1, "1.2.0", Info('e'));
        var b = releases.Add(1, "1.2.0", Info('f'));

        // Reads the slot's current release, opens its statement with the release key, and checks
        // that the statement names the very release and hash being served. It returns the
        // statement so that callers can look at its rollback flag.
        Launchpad.Trust.ReleaseStatement Current()
        {
            var current = releases.FindCurrent(1, "1.2.0")!;
            Assert.Equal(signer.Certificate, current.Signed!.ReleaseCertificate);
            using var release = Launchpad.Trust.TrustKey.ImportPublicKey(key.PublicKey);
            var statement = Launchpad.Trust.ReleaseStatement.Open(current.Signed.Statement, release);
            Assert.Equal((current.Id, current.Info.AsmMain), (statement.ReleaseId, statement.AsmMain));
            return statement;
        }

        Assert.Equal((b.Id, false), (Current().ReleaseId, Current().Rollback));
        // Tuple elements are evaluated from left to right, so Rollback has finished before Current
        // reads the slot. The release is an old one served again, hence a statement with the
        // rollback flag set.
        Assert.Equal((a.Id, true), (releases.Rollback(1, "1.2.0").Id, Current().Rollback));
        // Moving forward to b is no rollback, so its new statement has the flag cleared.
        Assert.Equal((b.Id, false), (releases.Activate(b.Id).Id, Current().Rollback));
        releases.Signer = null;
        releases.Activate(unsigned.Id);
        Assert.Null(releases.FindCurrent(1, "1.2.0")!.Signed);

        // A statement that cannot be made leaves the change unmade.
        var store = releases.Store;
        // The last argument makes the statement and throws while the release is being added. The
        // exception reaches the caller unchanged, and the history still holds the three releases
        // unsigned, a and b.
        Assert.Throws<InvalidOperationException>(() => store.AddRelease(1, "1.2.0", Info('g'), DateTimeOffset.UtcNow, _ => throw new InvalidOperationException("no key")));
        Assert.Equal(unsigned.Id, releases.FindCurrent(1, "1.2.0")!.Id);
        Assert.Equal(3, releases.List().Count);
    }

    /// <summary>
    /// While a release is staged, installs outside its share are served the stable release with a
    /// statement that marks it as a rollback. The test moves the share up and down, halts and
    /// resumes, and checks what each kind of install receives.
    /// </summary>
    [SkippableFact]
    public void A_staged_release_keeps_the_rollback_statement_of_the_release_the_rest_keeps_and_serves_it_to_them()
    {
        using var keys = new Launchpad.TestSupport.TempSandbox("store-keys-");
        var root = keys.PathOf("root.pem");
        Launchpad.Publishing.Signing.KeyCeremony.MakeRoot(root);
        Launchpad.Publishing.Signing.KeyCeremony.Certify(root, Launchpad.Trust.KeyRole.Release, null, keys.PathOf("release.pem"), 9, keys.PathOf("release.cert"), DateTimeOffset.UtcNow);
        using var signer = Launchpad.Publishing.Signing.ReleaseSigner.FromFiles(keys.PathOf("release.pem"), keys.PathOf("release.cert"), DateTimeOffset.UtcNow);
        var releases = new ReleaseStore(Open()) { Signer = signer };
        var stable = releases.Add(1, "1.2.0", Info('a'));
        var staged = releases.Add(1, "1.2.0", Info('c'), new Launchpad.Publishing.Rollouts.RolloutPlan(1000, ""));
        var outside = Enumerable.Range(0, 1000).Select(i => $"install-{i}").First(id => Launchpad.Trust.InstallBucket.Of(1, "1.2.0", id) >= 1000);

        (long Release, int? Share, bool Rollback) Served(string? install)
        {
            var release = new ReleaseStore(Open()).FindServing(1, "1.2.0")!.For(install)!;
            var statement = Launchpad.Trust.ReleaseStatement.ReadUnverified(release.Signed!.Statement);
            Assert.Equal((release.Id, signer.Certificate), (statement.ReleaseId, release.Signed.ReleaseCertificate));
            return (release.Id, statement.RolloutShare, statement.Rollback);
        }

        Assert.Equal((stable.Id, (int?)null, true), Served(outside));
        // A caller that gives no install id cannot be placed in a share, so it is served like the
        // rest.
        Assert.Equal((stable.Id, (int?)null, true), Served(null));
        // A share of 10,000 reaches everyone, so even the install outside gets the staged release,
        // and its statement no longer carries a share.
        releases.SetShare(staged.Id, 10_000, "test");
        Assert.Equal((staged.Id, (int?)null, false), Served(outside));
        releases.SetShare(staged.Id, 2500, "test");
        Assert.Equal((stable.Id, (int?)null, true), Served(outside));
        releases.Halt(staged.Id, "crash", "test");
        Assert.Equal((stable.Id, (int?)null, true), Served(outside));
        releases.Resume(staged.Id, "test");
        // An install is in the share when its bucket is below it: with a share of 2500, bucket
        // 2499 is in and bucket 2500 is out.
        var inside = Enumerable.Range(0, 1000).Select(i => $"install-{i}").First(id => Launchpad.Trust.InstallBucket.Of(1, "1.2.0", id) < 2500);
        // Resuming takes no share, so the 2500 set before the halt must have been kept; it appears
        // in the statement as well.
        Assert.Equal((staged.Id, (int?)2500, false), Served(inside));

        // Beside a release that came without statements, the rest get the stable release's own.
        releases.Signer = null;
        // The earlier staged release stood at 2500 when this one was added, so the rest still keep
        // the stable release. Its own statement is no rollback, which is why the flag is now
        // false.
        releases.Add(1, "1.2.0", Info('d'), new Launchpad.Publishing.Rollouts.RolloutPlan(1000, ""));
        Assert.Equal((stable.Id, (int?)null, false), Served(outside));
    }

    /// <summary>
    /// Starts from a first-version database with releases 1 to 4, the last rolled back, and shows
    /// that opening it upgrades the schema without losing history, while a version from the future
    /// is refused.
    /// </summary>
    [SkippableFact]
    public void An_older_schema_is_upgraded_in_place_and_a_newer_one_is_refused()
    {
        WriteFirstSchema();

        var releases = new ReleaseStore(Open());
        Assert.Equal(
            [(4L, ReleaseStatus.RolledBack), (3L, ReleaseStatus.Current), (2L, ReleaseStatus.Superseded), (1L, ReleaseStatus.Superseded)],
            releases.List().Select(r => (r.Id, r.Status)));
        Assert.Equal(3, releases.FindCurrent(1, "1.2.0")!.Id);
        Assert.Equal(5, releases.Add(1, "1.2.0", Info('e')).Id);
        // Release 5 is current and 4 was already rolled back in the old schema, so the step back
        // skips 4 and lands on 3.
        Assert.Equal(3, releases.Rollback(1, "1.2.0").Id);
        releases.AddPatches([new("Game.Main", new string('a', 64), new string('b', 64), 10)]);
        Assert.Single(releases.ListPatches());
        // Opens the upgraded database once more, which must work without a second upgrade getting
        // in the way.
        Open().Dispose();

        StampSchema(BackendStore.SchemaVersion + 1);
        var refused = Assert.Throws<PublishingException>(() => Open());
        Assert.Contains(
            $"has schema version {BackendStore.SchemaVersion + 1}, newer than this tool's {BackendStore.SchemaVersion}; update the tool.",
            refused.Message,
            StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers the two access modes that must not create a schema: both read an empty database as
    /// having no data, but on an older schema ReadOnly refuses while UpgradeOnly upgrades.
    /// </summary>
    [SkippableFact]
    public void Opening_without_creating_reads_an_empty_database_as_empty_and_reading_refuses_an_older_schema()
    {
        CreateEmptyDatabase();
        foreach (var access in new[] { SchemaAccess.ReadOnly, SchemaAccess.UpgradeOnly })
        {
            var empty = Open(access);
            Assert.Empty(empty.ListReleases(null));
            Assert.Null(empty.FindCurrent(1, "1.2.0"));
            Assert.Empty(empty.LatestReports(null, null, 10));
            Assert.Equal(new ReportCounts(0, 0), empty.CountReports());
            // Even a command that writes must report that there is no release, rather than fail on
            // a table that does not exist.
            Assert.Equal(
                "No release of build type 1, version 1.2.0 to roll back.",
                Assert.Throws<PublishingException>(() => new ReleaseStore(empty).Rollback(1, "1.2.0")).Message);
        }

        // Checked after both modes have run, so neither opening, reading nor the refused rollback
        // has created a table.
        Assert.Equal("", Tables());

        WriteFirstSchema();
        var tables = Tables();
        var refused = Assert.Throws<PublishingException>(() => Open(SchemaAccess.ReadOnly));
        Assert.Contains($"has schema version 1, older than this tool's {BackendStore.SchemaVersion}", refused.Message, StringComparison.Ordinal);
        Assert.Contains("start the backend on it, or run a packer command that writes (publish, rollback or activate)", refused.Message, StringComparison.Ordinal);

        // Rolling back is a write: it upgrades, after which reading works.
        Assert.Equal(tables, Tables());
        // The first schema has 4 rolled back and 3 current, so the rollback makes 2 current, in
        // addition to upgrading the schema.
        Assert.Equal(2, new ReleaseStore(Open(SchemaAccess.UpgradeOnly)).Rollback(1, "1.2.0").Id);
        Assert.Equal(2, new ReleaseStore(Open(SchemaAccess.ReadOnly)).FindCurrent(1, "1.2.0")!.Id);

        StampSchema(BackendStore.SchemaVersion + 1);
        Assert.Contains("newer than this tool's", Assert.Throws<PublishingException>(() => Open(SchemaAccess.ReadOnly)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An open store must not take the write lock when the schema is already up to date, or each
    /// new backend instance would wait for a running publish.
    /// </summary>
    [SkippableFact]
    public void Opening_a_store_and_reading_it_wait_for_no_writer()
    {
        var releases = new ReleaseStore(Open());
        var published = releases.Add(1, "1.2.0", Info('a'));

        using (HoldWriteLock())
        {
            // Opened while the lock is held and with the default access, which may create or
            // upgrade; the first Open above has already brought the schema up to date.
            var reader = new ReleaseStore(Open());
            Assert.Equal([published.Id], reader.List().Select(r => r.Id));
            Assert.Equal(published.Id, reader.FindCurrent(1, "1.2.0")!.Id);
        }

        // Writes still queue behind each other once the lock is free.
        var next = releases.Add(1, "1.2.0", Info('b'));
        Assert.Equal(next.Id, new ReleaseStore(Open()).FindCurrent(1, "1.2.0")!.Id);
    }

    /// <summary>
    /// Covers storing, searching and pruning of reports. Four reports with ages from 40 days to
    /// zero are written, and the later checks count on those ages.
    /// </summary>
    [SkippableFact]
    public async Task Reports_are_written_in_batches_counted_with_their_drops_and_kept_within_age_and_count()
    {
        var store = Open();
        var now = DateTimeOffset.UtcNow;
        // Makes a report received the given time before now. The id passed is 0, and the ids read
        // back below are the store's own, rising with each report.
        Report At(TimeSpan age, string message, int buildType = 1) =>
            new(0, now - age, "203.0.113.7", "0.6.0", buildType, "1.2.0", "code", "uid-1", message, message.Length, Truncated: false);

        await store.AddReportsAsync([At(TimeSpan.FromDays(40), "ancient failure"), At(TimeSpan.FromDays(2), "old failure"), At(TimeSpan.FromHours(1), "Recent FAILURE", 2)], dropped: 2);
        await store.AddReportsAsync([At(TimeSpan.Zero, "newest: 100% broken_thing")], dropped: 0);
        // A batch without reports must still record its drops: 2, 0 and 3 add up to the 5 checked
        // next.
        await store.AddReportsAsync([], dropped: 3);

        Assert.Equal(new ReportCounts(Stored: 4, Dropped: 5), store.CountReports());
        var latest = store.LatestReports(null, null, 10);
        Assert.Equal(["newest: 100% broken_thing", "Recent FAILURE", "old failure", "ancient failure"], latest.Select(r => r.Message));
        Assert.True(latest[0].Id > latest[1].Id);
        Assert.Equal(("203.0.113.7", "0.6.0", "code", "uid-1", false), (latest[0].ClientAddress, latest[0].ApiVersion, latest[0].LastCode, latest[0].LastUid, latest[0].Truncated));
        // Compared with a tolerance, because a database may keep times less finely than the
        // 100-nanosecond ticks of DateTimeOffset; PostgreSQL keeps microseconds.
        Assert.True((latest[1].ReceivedAt - (now - TimeSpan.FromHours(1))).Duration() < TimeSpan.FromMilliseconds(1));
        // The search ignores case, so "failure" also finds "Recent FAILURE".
        Assert.Equal(["Recent FAILURE", "old failure", "ancient failure"], store.LatestReports(null, "failure", 10).Select(r => r.Message));
        Assert.Equal(["Recent FAILURE"], store.LatestReports(2, "failure", 10).Select(r => r.Message));
        Assert.Equal(["newest: 100% broken_thing"], store.LatestReports(null, "0% b", 10).Select(r => r.Message));
        // Percent signs and underscores in the search text are literal characters. As a LIKE
        // wildcard, the underscore would match the f and find three reports.
        Assert.Empty(store.LatestReports(null, "_ailure", 10));
        Assert.Single(store.LatestReports(null, null, 1));

        // The age limit of 30 days removes the 40-day-old report; three remain, well under 100.
        Assert.Equal(1, store.PruneReports(now, TimeSpan.FromDays(30), configuredMaxRows: 100));
        // Nothing is too old now, but three reports exceed the limit of 2, so the oldest goes.
        Assert.Equal(1, store.PruneReports(now, TimeSpan.FromDays(30), configuredMaxRows: 2));
        Assert.Equal(["newest: 100% broken_thing", "Recent FAILURE"], store.LatestReports(null, null, 10).Select(r => r.Message));
        Assert.Equal(0, store.PruneReports(now, TimeSpan.FromDays(30), configuredMaxRows: 2));
    }

    /// <summary>
    /// Each limit is settled by itself: a value stored in the database wins, and where it is null
    /// the caller's own value applies. The two stores stand for a running backend and a tool that
    /// changes its settings.
    /// </summary>
    [SkippableFact]
    public async Task Pruning_follows_the_retention_that_another_store_set_in_the_database_and_its_own_where_none_is_set()
    {
        var instance = Open();
        var packer = Open();
        var now = DateTimeOffset.UtcNow;
        // The message is the age itself, so the last check can tell which report survived.
        Report At(TimeSpan age) => new(0, now - age, "203.0.113.7", "0.6.0", 1, "1.2.0", "code", "uid-1", $"{age}", 4, Truncated: false);
        await instance.AddReportsAsync([At(TimeSpan.FromDays(10)), At(TimeSpan.FromDays(5)), At(TimeSpan.FromDays(1)), At(TimeSpan.FromHours(1))], dropped: 0);
        var month = TimeSpan.FromDays(30);

        Assert.Equal(default, instance.ReadRetention());
        Assert.Equal(0, instance.PruneReports(now, month, configuredMaxRows: 100));

        packer.SetRetention(new ReportRetention(TimeSpan.FromDays(7), null));
        Assert.Equal(new ReportRetention(TimeSpan.FromDays(7), null), instance.ReadRetention());
        // The stored seven days win over the month passed in, so the report of 10 days goes.
        Assert.Equal(1, instance.PruneReports(now, month, configuredMaxRows: 100));
        // No row limit is stored, so the caller's 2 applies to the three reports left, and the one
        // of 5 days goes.
        Assert.Equal(1, instance.PruneReports(now, month, configuredMaxRows: 2));

        packer.SetRetention(new ReportRetention(null, 3));
        // The stored limit of 3 rows wins over the caller's 1, and the two reports left are
        // younger than the caller's two days, so nothing is removed.
        Assert.Equal(0, instance.PruneReports(now, TimeSpan.FromDays(2), configuredMaxRows: 1));
        // With no age stored, the caller's 12 hours apply and remove the report of one day.
        Assert.Equal(1, instance.PruneReports(now, TimeSpan.FromHours(12), configuredMaxRows: 1));

        packer.SetRetention(default);
        Assert.Equal(default, instance.ReadRetention());
        Assert.Equal([$"{TimeSpan.FromHours(1)}"], instance.LatestReports(null, null, 10).Select(r => r.Message));
        Assert.Equal(0, instance.PruneReports(now, month, configuredMaxRows: 1));
    }

    /// <summary>
    /// An age of zero, one that is not in whole seconds, a negative one, and a limit of no rows.
    /// Each sets one value and leaves the other null, so that value alone causes the refusal.
    /// </summary>
    public static TheoryData<ReportRetention> RetentionsRefused => new()
    {
        new ReportRetention(TimeSpan.Zero, null),
        new ReportRetention(TimeSpan.FromMilliseconds(1500), null),
        new ReportRetention(TimeSpan.FromSeconds(-60), null),
        new ReportRetention(null, 0),
    };

    [SkippableTheory]
    [MemberData(nameof(RetentionsRefused))]
    public void A_retention_that_cannot_be_applied_is_refused_and_the_one_stored_kept(ReportRetention refused)
    {
        var store = Open();
        var kept = new ReportRetention(TimeSpan.FromDays(14), 5000);
        store.SetRetention(kept);
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetRetention(refused));
        // Read through a new store, so it is the stored value that is shown to be unchanged.
        Assert.Equal(kept, Open().ReadRetention());
    }

    /// <summary>
    /// The callback says that something may have changed, not what, so the test counts the signals
    /// and waits for one after each event that should cause it.
    /// </summary>
    [SkippableFact]
    public async Task A_store_that_watches_hears_of_releases_published_elsewhere()
    {
        var watching = Open();
        using var stop = new CancellationTokenSource();
        // For a store that cannot report changes, watching has to end by itself without calling
        // for cancellation; the time limit turns a hang into a failure.
        if (!watching.ReportsReleaseChanges)
        {
            await watching.WatchReleasesAsync(() => { }, stop.Token).WaitAsync(TimeSpan.FromSeconds(5));
            return;
        }

        // The semaphore counts, so a signal that arrives before the test waits for it is kept, and
        // two quick changes are heard as two.
        using var signal = new SemaphoreSlim(0);
        var watch = watching.WatchReleasesAsync(() => signal.Release(), stop.Token);
        async Task HeardAsync(string what) => Assert.True(await signal.WaitAsync(TimeSpan.FromSeconds(10)), "not heard: " + what);
        // The first signal says that listening has begun. Publishing before it could go unheard
        // and make the test fail by chance.
        await HeardAsync("listening");

        var other = new ReleaseStore(Open());
        other.Add(1, "1.2.0", Info('a'));
        await HeardAsync("the publish");
        other.Add(1, "1.2.0", Info('d'));
        other.Rollback(1, "1.2.0");
        await HeardAsync("the second publish");
        await HeardAsync("the rollback");

        // The listening session is cut, as a network failure or a database restart would: the watcher says so at
        // once (what it may have missed is unknown), listens again, and hears the next change.
        KillListeners();
        await HeardAsync("the lost connection");
        // A cut connection gives two signals, one for the loss and one for the return. Both must
        // be used up here, or the second would be taken for the publish below.
        await HeardAsync("listening again");
        other.Add(1, "1.2.0", Info('f'));
        await HeardAsync("the publish after the reconnection");

        await stop.CancelAsync();
        // Awaiting the task would rethrow an error or a cancellation, so the watch has to finish
        // normally when it is stopped.
        await watch.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
