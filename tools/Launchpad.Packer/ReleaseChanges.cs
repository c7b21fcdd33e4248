/*
 * Gives the packer's commands one interface for listing releases and changing their rollout, with
 * two private implementations behind it. Open reads the command line and returns either
 * OnDatabase, which calls a ReleaseStore under the DatabaseActor name, or ThroughConsole, which
 * turns each operation into an HTTP request. On the console path, SetShare, Activate and Rollback
 * first pass through Signed: when Signer is set, it fetches the current releases, builds the
 * statements the change needs and adds them to the request body. Signer therefore has to be set
 * before the change is called. The caller disposes the returned object, which releases the
 * database store or the HTTP client but not the Signer.
 */
using System.CommandLine;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Launchpad.Publishing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Signing;
using Launchpad.Publishing.Storage;
using Launchpad.Trust;

namespace Launchpad.Packer;

/// <summary>The changes the packer makes to releases, straight on the database or through the release console's API, with the same rules.</summary>
internal abstract class ReleaseChanges : IDisposable
{
    /// <summary>The environment variable that may hold an access key's secret instead of --key-file.</summary>
    public const string KeyVariable = "LAUNCHPAD_KEY";

    /// <summary>The audit log's name for a change the packer makes straight on the database.</summary>
    public static string DatabaseActor => $"packer on the database ({Environment.UserName})";

    public static Option<Uri> BackendOption() => UrlOption(
        "--backend",
        "Make the change through this backend's release console API (such as https://play.example.com) instead of straight on the database; needs an access key");

    /// <summary>An option that takes an absolute http:// or https:// address, refused as a usage error otherwise.</summary>
    public static Option<Uri> UrlOption(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "url",
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            // Being absolute is not enough: "localhost:5000" parses as an absolute URI whose
            // scheme is "localhost", so the scheme is compared as well.
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                return uri;
            }

            // The recorded error makes the parse fail, so the null returned after it stands for no
            // address and not for a missing option.
            result.AddError($"{name} must be an http:// or https:// address, not '{text}'.");
            return null;
        },
    };

    public static Option<FileInfo> KeyFileOption()
    {
        var option = new Option<FileInfo>("--key-file")
        {
            Description = $"The file holding the access key's secret (from 'keys create') for --backend [default: ${KeyVariable}]",
            HelpName = "file",
        };
        // A missing file becomes a usage error while the command line is parsed, before Open reads
        // the secret from it.
        option.AcceptExistingOnly();
        return option;
    }

    /// <summary>The changes of a command line: through the API when --backend is given, else on --database or the data folder.</summary>
    public static ReleaseChanges Open(CommandContext context, Uri? backend, FileInfo? keyFile, string? database, DirectoryInfo? data)
    {
        if (backend is null)
        {
            // A key file without --backend is refused rather than ignored, so someone who meant to
            // go through the console does not change the database by accident.
            return keyFile is not null
                ? throw new PublishingException("--key-file is for --backend; without it the change is made straight on the database.")
                : new OnDatabase(context.OpenReleases(database, data, SchemaAccess.UpgradeOnly));
        }

        if (database is not null || data is not null)
        {
            throw new PublishingException("Give either --backend (the console's API) or --database/--data (the database itself), not both.");
        }

        // The key file wins over the environment variable, and a blank file is an error below, not
        // a reason to try the variable. Trimming drops the line break that editors leave at the
        // end, which could not be sent in a header.
        var secret = keyFile is not null ? File.ReadAllText(keyFile.FullName).Trim() : context.Environment(KeyVariable)?.Trim();
        if (string.IsNullOrEmpty(secret))
        {
            throw new PublishingException($"--backend needs an access key: --key-file FILE, or ${KeyVariable}. 'keys create NAME' makes one.");
        }

        return new ThroughConsole(backend, secret);
    }

    /// <summary>
    /// A null build type lists the releases of every build type; Signed relies on this to see them
    /// all.
    /// </summary>
    public abstract IReadOnlyList<ReleaseOverview> Overview(int? buildType);

    public abstract ReleaseOverview SetShare(long id, int share);

    public abstract ReleaseOverview Halt(long id, string reason);

    public abstract ReleaseOverview Resume(long id);

    public abstract ReleaseOverview Activate(long id);

    public abstract ReleaseOverview Rollback(int buildType, string appVersion);

    public abstract void Dispose();

    /// <summary>The database's releases when the changes go straight to it, so a release key can sign them; null through the console.</summary>
    public virtual ReleaseStore? Store => null;

    /// <summary>Through the console: the release key that signs here what each change needs, sent along with it; the caller owns it. On the database the store's signer does that.</summary>
    public ReleaseSigner? Signer { get; set; }

    private sealed class OnDatabase(ReleaseStore store) : ReleaseChanges
    {
        public override ReleaseStore? Store => store;

        public override IReadOnlyList<ReleaseOverview> Overview(int? buildType) => store.Overview(buildType);

        public override ReleaseOverview SetShare(long id, int share) => store.SetShare(id, share, DatabaseActor);

        public override ReleaseOverview Halt(long id, string reason) => store.Halt(id, reason, DatabaseActor);

        public override ReleaseOverview Resume(long id) => store.Resume(id, DatabaseActor);

        // The release as the change returned it, with the statement it was signed with.
        public override ReleaseOverview Activate(long id) => Described(store.Activate(id, DatabaseActor));

        public override ReleaseOverview Rollback(int buildType, string appVersion) => Described(store.Rollback(buildType, appVersion, DatabaseActor));

        /// <summary>
        /// Activate and Rollback on the store return a bare Release, so the overview is looked up
        /// by its id, and its Release is then replaced by the one the change returned.
        /// </summary>
        private ReleaseOverview Described(Release release) => store.Describe(release.Id) with { Release = release };

        public override void Dispose() => store.Store.Dispose();
    }

    /// <summary>The console's API: JSON over HTTPS (or HTTP on loopback), the key as a bearer token.</summary>
    private sealed class ThroughConsole : ReleaseChanges
    {
        private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web);
        private readonly HttpClient _client;
        private readonly Uri _backend;

        public ThroughConsole(Uri backend, string secret)
        {
            if (backend.Scheme != Uri.UriSchemeHttps && !(backend.Scheme == Uri.UriSchemeHttp && backend.IsLoopback))
            {
                throw new PublishingException($"The backend '{backend}' must be an https:// address (plain http:// only on loopback), so the key does not cross the network in clear.");
            }

            _backend = backend;
            // The request paths start with '/', so they replace any path in the backend's address:
            // its scheme, host and port are what count.
            _client = new HttpClient { BaseAddress = backend, Timeout = TimeSpan.FromSeconds(30) };
            _client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        }

        public override IReadOnlyList<ReleaseOverview> Overview(int? buildType) =>
            Send<List<ReleaseOverview>>(HttpMethod.Get, "/console/api/releases" + (buildType is { } b ? $"?buildType={b}" : ""), null);

        /// <summary>
        /// The callback runs only when there is a Signer. It narrows the list to releases of the
        /// same build type as the target, and hands ForShare a lookup that gives null for a release
        /// without a rollout.
        /// </summary>
        public override ReleaseOverview SetShare(long id, int share) =>
            Send<ReleaseOverview>(HttpMethod.Post, $"/console/api/releases/{id}/rollout", Signed(new Dictionary<string, object?> { ["share"] = share }, all =>
            {
                var head = Find(all, id).Release;
                var slot = all.Where(o => o.Release.BuildType == head.BuildType).ToList();
                return ReleaseStatements.ForShare(head, share, slot.ConvertAll(o => o.Release), r => slot.Find(o => o.Release.Id == r)?.Rollout, DateTimeOffset.UtcNow);
            }));

        public override ReleaseOverview Halt(long id, string reason) => Send<ReleaseOverview>(HttpMethod.Post, $"/console/api/releases/{id}/halt", new { reason });

        /// <summary>
        /// Resume has nothing to say beyond the id in the path, so it posts an empty JSON object.
        /// Like Halt, it sends no statement even when a Signer is set.
        /// </summary>
        public override ReleaseOverview Resume(long id) => Send<ReleaseOverview>(HttpMethod.Post, $"/console/api/releases/{id}/resume", new { });

        public override ReleaseOverview Activate(long id) =>
            Send<ReleaseOverview>(HttpMethod.Post, $"/console/api/releases/{id}/activate", Signed([], all =>
            {
                var target = Find(all, id).Release;
                // ForCurrent gets the releases of every build type, not a filtered list, and no
                // fallback statement goes with an activation.
                return (ReleaseStatements.ForCurrent(target, all.Select(o => o.Release), DateTimeOffset.UtcNow), null);
            }));

        public override ReleaseOverview Rollback(int buildType, string appVersion) =>
            Send<ReleaseOverview>(HttpMethod.Post, "/console/api/rollback", Signed(new Dictionary<string, object?> { ["buildType"] = buildType, ["appVersion"] = appVersion }, all =>
            {
                // The release a rollback makes current, as the store picks it; the backend checks the statement against the one it does.
                var slot = all.Select(o => o.Release).Where(r => r.BuildType == buildType && r.AppVersion == appVersion && r.Status != ReleaseStatus.RolledBack)
                    .OrderByDescending(r => r.Id).Take(2).ToArray();
                // The two newest candidates decide. With releases 12 (current), 9 and 7 of the
                // same version, the array is 12 and 9, and the statement is made for 9. If the
                // newest is not current, or there is no second one, the result is null and the
                // request goes out unsigned, leaving the answer to the backend.
                return slot is [{ Status: ReleaseStatus.Current }, var before]
                    ? (ReleaseStatements.ForCurrent(before, all.Select(o => o.Release), DateTimeOffset.UtcNow), null)
                    : ((ReleaseStatement, ReleaseStatement?)?)null;
            }));

        // The body with the statements signed here for the change, when a release key is at hand; the releases are read first, to know what they must say.
        private Dictionary<string, object?> Signed(Dictionary<string, object?> body, Func<List<ReleaseOverview>, (ReleaseStatement Head, ReleaseStatement? Fallback)?> statements)
        {
            // Without a Signer the first test short-circuits, so no extra GET is made. A null from
            // the callback also leaves the body as it was.
            if (Signer is not { } signer || statements(Overview(null).ToList()) is not { } needed)
            {
                return body;
            }

            var signed = ReleaseStatements.Sign(signer, needed.Head, needed.Fallback);
            // Dictionary keys are serialized as written, since the web defaults rename properties
            // but not keys; they must be spelled in camel case here.
            body["statement"] = signed.Statement;
            body["releaseCertificate"] = signed.ReleaseCertificate;
            body["fallback"] = signed.Fallback is { } fallback ? new { releaseId = fallback.ReleaseId, statement = fallback.Statement } : null;
            return body;
        }

        /// <summary>
        /// Used while the statements are being prepared, before the change is posted, which is why
        /// the message can say that nothing changed.
        /// </summary>
        private static ReleaseOverview Find(List<ReleaseOverview> all, long id) =>
            all.FirstOrDefault(o => o.Release.Id == id) ?? throw new PublishingException($"There is no release {id}. Nothing changed.");

        public override void Dispose() => _client.Dispose();

        private T Send<T>(HttpMethod method, string path, object? body)
        {
            using var request = new HttpRequestMessage(method, path);
            if (body is not null)
            {
                request.Content = JsonContent.Create(body, options: s_json);
            }

            try
            {
                using var response = _client.Send(request);
                // The body is read before the status is checked, because a refusal carries its
                // explanation there too.
                var text = new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
                if (!response.IsSuccessStatusCode)
                {
                    // A JSON body with a "detail" text gives that text; an HTML page from a proxy
                    // gives something like "HTTP 502 Bad Gateway".
                    var detail = TryDetail(text) ?? $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                    throw new PublishingException($"The backend at {_backend} refused: {detail}");
                }

                // A body of JSON null deserializes to null and is reported here, while an empty
                // body raises a JsonException and is reported below.
                return JsonSerializer.Deserialize<T>(text, s_json) ?? throw new PublishingException($"The backend at {_backend} answered nothing.");
            }
            catch (HttpRequestException ex)
            {
                throw new PublishingException($"The backend at {_backend} cannot be reached, so nothing was changed: {ex.Message}", ex);
            }
            catch (TaskCanceledException ex)
            {
                // The client's 30-second timeout surfaces as this exception. The backend may have
                // carried out the change before the wait ended, so the message must not claim
                // either outcome.
                throw new PublishingException($"The backend at {_backend} did not answer in time; whether the change took is not known. Check with 'releases --backend'.", ex);
            }
            catch (JsonException ex)
            {
                throw new PublishingException($"The backend at {_backend} answered what is not the console's API: {ex.Message}", ex);
            }
        }

        private static string? TryDetail(string text)
        {
            try
            {
                using var problem = JsonDocument.Parse(text);
                return problem.RootElement.TryGetProperty("detail", out var detail) ? detail.GetString() : null;
            }
            catch (JsonException)
            {
                // Text that is not JSON is expected here, so it becomes null and the caller falls
                // back to the status line instead of losing the refusal to a parse error.
                return null;
            }
        }
    }
}
