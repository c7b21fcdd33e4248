/*
 * Checks the part of the store contract that covers staged releases, counted installs, access
 * keys, sessions and the audit list. Both tests open several stores on one database, write through
 * one and read through another, so a result kept in one instance's memory would fail them. The
 * times handed to the stores are offsets from one fixed instant, which lets tallies and expiry be
 * compared exactly.
 */
using Launchpad.Publishing;
using Launchpad.Publishing.Rollouts;

namespace Launchpad.Tools.Tests.Storage;

/// <summary>Rollouts, counted installs, keys and sessions, the same on every database and seen alike by every instance.</summary>
public abstract partial class StoreContract
{
    /// <summary>
    /// A quarter past the hour, so a tally must be rounded down to be right: 10:15 is counted under
    /// 10:00, and a sighting 60 minutes later under 11:00.
    /// </summary>
    private static readonly DateTimeOffset s_at = new(2026, 3, 1, 10, 15, 0, TimeSpan.Zero);

    [SkippableFact]
    public async Task A_staged_release_serves_its_share_and_counts_each_install_once_up_to_the_cap_for_every_instance()
    {
        var store = Open();
        var other = Open();
        var stable = store.AddRelease(1, "1.2.0", Info('a'), s_at);
        var staged = store.AddRelease(1, "1.2.0", Info('c'), s_at.AddMinutes(1), new RolloutPlan(1000, "the new shop"));

        var serving = other.FindServing(1, "1.2.0")!;
        Assert.Equal((staged.Id, stable.Id, 1000, "the new shop"), (serving.Head.Id, serving.Stable!.Id, serving.Rollout.Share, serving.Rollout.Notes));
        Assert.Null(serving.Rollout.FullAt);

        // A later release before the staged one reached everyone keeps the same stable release for the rest.
        var halted = other.ChangeRollout(staged, new RolloutChange(Halt: true, Reason: "crash"), s_at.AddMinutes(2));
        Assert.Equal(("crash", 1000), (halted.HaltReason, halted.Share));
        // Halting a halted release keeps the first reason, so "again" is not stored.
        Assert.Equal("crash", store.ChangeRollout(staged, new RolloutChange(Halt: true, Reason: "again"), s_at.AddMinutes(3)).HaltReason);
        Assert.Equal(stable.Id, store.FindServing(1, "1.2.0")!.For("any install")!.Id);
        // One change lifts the halt and widens the share; FullAt takes the time passed with it.
        var full = store.ChangeRollout(staged, new RolloutChange(Share: ReleaseRollout.Everyone, Halt: false), s_at.AddMinutes(4));
        Assert.Equal((false, s_at.AddMinutes(4)), (full.IsHalted, full.FullAt));
        Assert.True(other.FindServing(1, "1.2.0")!.IsUniform);

        Sighting Seen(string install, SightingKind kind = SightingKind.Got, int minutes = 0) => new(staged.Id, kind, install, s_at.AddMinutes(minutes));
        // Installs a, b and d make three Got, the repeated a adds nothing, and c goes under failed
        // starts, so four sightings are held although the cap is 3.
        var grown = await store.AddSightingsAsync([Seen("a"), Seen("b"), Seen("a"), Seen("c", SightingKind.StartFailed), Seen("d", minutes: 60)], capPerRelease: 3);
        Assert.Equal([staged.Id], grown);
        // Install a is already counted and e would be a fourth Got, so no release grows and the
        // result is empty.
        Assert.Empty(await other.AddSightingsAsync([Seen("a"), Seen("e")], capPerRelease: 3));
        Assert.Equal(new RolloutFigures(3, 0, 1), other.CountSightings(null)[staged.Id]);
        Assert.Equal(
            [(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero), new RolloutFigures(2, 0, 1)), (new DateTimeOffset(2026, 3, 1, 11, 0, 0, TimeSpan.Zero), new RolloutFigures(1, 0, 0))],
            store.ListTallies(staged.Id).Select(p => (p.Hour, p.Figures)));
    }

    [SkippableFact]
    public void A_key_is_found_by_its_hash_until_revoked_and_its_sessions_end_with_it()
    {
        var store = Open();
        store.AddAccessKey("ci", "hash-1", s_at);
        Assert.Throws<PublishingException>(() => Open().AddAccessKey("ci", "hash-2", s_at));
        Assert.Equal("ci", Open().FindAccessKey("hash-1"));

        store.AddSession("session-1", "ci", s_at.AddHours(8));
        Assert.Equal("ci", Open().FindSession("session-1", s_at));
        Assert.Null(store.FindSession("session-1", s_at.AddHours(9)));

        Assert.True(store.RevokeAccessKey("ci", s_at.AddMinutes(1)));
        Assert.False(store.RevokeAccessKey("ci", s_at.AddMinutes(2)));
        Assert.Null(store.FindAccessKey("hash-1"));
        // The lookup time lies well before the session's expiry at eight hours, so it is the
        // revocation that ends it.
        Assert.Null(store.FindSession("session-1", s_at));

        // A revoked name can be given to a new key.
        store.AddAccessKey("ci", "hash-3", s_at.AddMinutes(3));
        Assert.Equal([("ci", (DateTimeOffset?)null)], store.ListAccessKeys().Select(k => (k.Name, k.RevokedAt)));

        store.AddAudit("ci", "halt", 7, "crash", s_at);
        store.AddAudit("automatic halt", "halt", null, "figures", s_at.AddMinutes(1));
        // The list runs newest first, and an entry may have no release.
        Assert.Equal([("automatic halt", (long?)null), ("ci", 7)], Open().ListAudit(10).Select(e => (e.KeyName, e.ReleaseId)));
    }
}
