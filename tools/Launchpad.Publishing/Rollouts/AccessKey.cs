namespace Launchpad.Publishing.Rollouts;

/// <summary>A named access key for the release console and its API; only a hash of its secret is stored.</summary>
/// <param name="Name">Its name, which the audit log shows.</param>
/// <param name="CreatedAt">When it was made.</param>
/// <param name="RevokedAt">When it was revoked; null while it is valid.</param>
public sealed record AccessKey(string Name, DateTimeOffset CreatedAt, DateTimeOffset? RevokedAt);

/// <summary>One change to the releases, as the audit log keeps it.</summary>
/// <param name="Id">Its number, increasing.</param>
/// <param name="At">When.</param>
/// <param name="KeyName">The access key that made it, or "automatic halt", or "packer (database)" for a change made straight on the database.</param>
/// <param name="Action">What was done: publish, rollout, halt, resume, activate, rollback, key create, key revoke.</param>
/// <param name="ReleaseId">The release it concerns, if one.</param>
/// <param name="Detail">The details: a share, a reason.</param>
public sealed record AuditEntry(long Id, DateTimeOffset At, string KeyName, string Action, long? ReleaseId, string Detail);
