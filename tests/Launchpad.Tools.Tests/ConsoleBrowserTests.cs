/*
 * Exercises the release console from both sides: one test drives the pages in a real browser, the
 * other sends HTTP requests and runs the packer's commands. Both publish a full release and then a
 * staged one at 10 percent, and create an access key through the packer on the backend's data
 * folder. After acting through the pages or the API they read the release store directly, so a
 * page that merely shows success is not enough. The steps within a test build on each other and
 * can't be reordered.
 */
using System.Globalization;
using System.Net;
using Launchpad.Publishing.Rollouts;
using Launchpad.TestSupport;
using Microsoft.Playwright;

namespace Launchpad.Tools.Tests;

/// <summary>The release console in Debian's headless chromium: signing in, widening a rollout, halting; and the requests it refuses.</summary>
public sealed class ConsoleBrowserTests
{
    private const string Chromium = "/usr/bin/chromium";

    // This closed network has nothing for the browser to call home to.
    private static readonly string[] s_arguments =
        ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"];

    /// <summary>
    /// SkippableFact is needed for Skip.IfNot to count as skipped; under a plain Fact its exception
    /// would be a failure.
    /// </summary>
    [SkippableFact]
    public async Task A_signed_in_key_widens_and_halts_a_rollout_and_the_audit_log_names_it()
    {
        Skip.IfNot(File.Exists(Chromium), $"{Chromium} is not installed (test.sh installs it: apt-get install chromium).");
        await using var rig = await BackendRig.StartAsync();
        rig.Publish();
        // The first release already serves everyone, and this one differs in its main assembly. A
        // share of 1000 ten-thousandths is what the page later shows as "10 %".
        var staged = rig.Publish(main: Samples.MainLogging("staged"), folder: "staged", rollout: 1000).Release;
        var secret = CreateKey(rig, "release-manager");

        using var playwright = await Playwright.CreateAsync();
        // Declared before the browser so that it is disposed after it: chromium must have let go
        // of its profile before the folder is deleted.
        using var profile = new TempSandbox("chromium-");
        await using var browser = await playwright.Chromium.LaunchPersistentContextAsync(profile.Root, new BrowserTypeLaunchPersistentContextOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            Args = s_arguments,
            // Playwright adds --no-sandbox unless asked for the sandbox, which root cannot have.
            ChromiumSandbox = Environment.UserName != "root",
        });
        // A persistent context usually opens with a blank page, which is reused; a new one is made
        // if there is none.
        var page = browser.Pages.Count > 0 ? browser.Pages[0] : await browser.NewPageAsync();
        var console = new Uri(rig.Backend.Address, "/console").ToString();

        await page.GotoAsync(console);
        // The wrong key has the usual prefix, so the refusal doesn't come from a missing prefix.
        // The form must still be there afterwards, since the right key is typed into it next.
        await page.FillAsync("input[name=key]", "lpk_not-a-key");
        await page.ClickAsync("#sign-in");
        Assert.Contains("That is not a valid access key.", await page.InnerTextAsync(".error"), StringComparison.Ordinal);

        await page.FillAsync("input[name=key]", secret);
        await page.ClickAsync("#sign-in");
        var row = page.Locator($"#release-{staged.Id}");
        Assert.Equal("rolling out", await row.Locator(".status").InnerTextAsync());
        Assert.Equal("10 %", await row.Locator(".share").InnerTextAsync());
        // An image that failed to load also counts as complete, so this wait just settles the
        // loading and the width check after it finds failures. The length test is needed because
        // "every" is true for an empty list.
        await page.WaitForFunctionAsync("() => document.images.length > 0 && [...document.images].every(i => i.complete)");
        Assert.True(await page.EvaluateAsync<bool>("() => [...document.images].every(i => i.naturalWidth > 0)"), "the plot did not load");

        await row.Locator("input[name=percent]").FillAsync("50");
        await row.Locator("button[name=rollout]").ClickAsync();
        Assert.Contains($"Release {staged.Id} now reaches 50 % of installs.", await page.InnerTextAsync(".done"), StringComparison.Ordinal);
        Assert.Equal("50 %", await page.Locator($"#release-{staged.Id} .share").InnerTextAsync());
        // Fifty percent typed into the form is stored as 5000. Reading it from the backend shows
        // that the change was saved and not just displayed.
        Assert.Equal(5000, rig.Backend.Releases.Describe(staged.Id).Rollout.Share);

        // The page was loaded anew by the previous form, so elements are located again by the
        // release's id.
        await page.Locator($"#release-{staged.Id} input[name=reason]").FillAsync("crash on older phones");
        await page.Locator($"#release-{staged.Id} button[name=halt]").ClickAsync();
        Assert.Equal("halted", await page.Locator($"#release-{staged.Id} .status").InnerTextAsync());
        Assert.Contains("crash on older phones", await page.Locator($"#release-{staged.Id} .reason").InnerTextAsync(), StringComparison.Ordinal);
        // Set the variable to a file path to get a picture of the whole page; unset or empty,
        // nothing is written.
        if (Environment.GetEnvironmentVariable("LAUNCHPAD_CONSOLE_SCREENSHOT") is { Length: > 0 } shot)
        {
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot, FullPage = true });
        }

        var audit = await page.InnerTextAsync("#audit");
        // The tab ties the key's name to the action that directly follows it, so the two words
        // appearing in unrelated places would not pass.
        Assert.Contains("release-manager\thalt", audit, StringComparison.Ordinal);
        Assert.Contains("release-manager\trollout", audit, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each refused request asks for 100 percent or for a page, and the share is read once after
    /// all of them: it must still be 1000. The second half then makes permitted changes, revokes
    /// the key and checks the audit log.
    /// </summary>
    [Fact]
    public async Task Changes_without_a_key_without_the_form_token_or_under_a_foreign_host_are_refused_and_change_nothing()
    {
        await using var rig = await BackendRig.StartAsync();
        rig.Publish();
        var staged = rig.Publish(main: Samples.MainLogging("staged"), folder: "staged", rollout: 1000).Release;
        var secret = CreateKey(rig, "ci");
        var rollout = $"/console/releases/{staged.Id}/rollout";
        using var form = new FormUrlEncodedContent([new("percent", "100")]);

        // The rig's own client has never signed in, so the backend answers 401 before the missing
        // form token matters.
        using (var noSession = await rig.Client.PostAsync(rollout, form))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, noSession.StatusCode);
        }

        // A session but no antiforgery token: what a page elsewhere could make the browser send.
        using var handler = new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true };
        // Redirects are not followed, so the answer to the sign-in, with its status and Set-Cookie
        // header, can be examined itself. The handler still stores the cookie and sends it with
        // later requests.
        using var browser = new HttpClient(handler) { BaseAddress = rig.Backend.Address };
        var signIn = await browser.GetStringAsync("/console");
        // The sign-in form carries a token of its own that must be posted back. If the pattern
        // finds nothing the value is empty, and the redirect expected below doesn't come.
        var token = System.Text.RegularExpressions.Regex.Match(signIn, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        using (var signedIn = await browser.PostAsync("/console/sign-in", new FormUrlEncodedContent([new("csrf", token), new("key", secret)])))
        {
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
            Assert.Contains(signedIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("launchpad-console=", StringComparison.Ordinal)
                && c.Contains("httponly", StringComparison.OrdinalIgnoreCase) && c.Contains("samesite=strict", StringComparison.OrdinalIgnoreCase));
        }

        // The session is valid here, so the status is 400 and not 401: the missing token alone is
        // the reason.
        using (var noToken = await browser.PostAsync(rollout, new FormUrlEncodedContent([new("percent", "100")])))
        {
            Assert.Equal(HttpStatusCode.BadRequest, noToken.StatusCode);
            Assert.Contains("antiforgery token", await noToken.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // A name pointed at loopback by someone else (DNS rebinding) reads and changes nothing, on the report pages too.
        foreach (var path in new[] { "/console", "/reports", "/releases", "/console/api/releases" })
        {
            // The connection still goes to the backend's real address; just the Host header
            // differs. A valid key is sent along, so the refusal can't be put down to a missing
            // one.
            using var foreign = new HttpRequestMessage(HttpMethod.Get, path);
            foreign.Headers.Host = "attacker.example";
            foreign.Headers.Authorization = new("Bearer", secret);
            using var refused = await rig.Client.SendAsync(foreign);
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains("The Host 'attacker.example' is not one of this backend's names", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // The API takes a bearer key only, never the session's cookie.
        using (var cookieOnly = await browser.PostAsync($"/console/api/releases/{staged.Id}/rollout", new StringContent("{\"share\":10000}", System.Text.Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, cookieOnly.StatusCode);
        }

        Assert.Equal(1000, rig.Backend.Releases.Describe(staged.Id).Rollout.Share);

        // The packer through the API: a key file works, a revoked key does not.
        var keyFile = rig.Sandbox.PathOf("ci.key");
        // The line break at the end checks that the packer strips it before sending the key.
        File.WriteAllText(keyFile, secret + "\n");
        var id = staged.Id.ToString(CultureInfo.InvariantCulture);
        var backend = rig.Backend.Address.ToString();
        // Twenty-five percent is stored as 2500, which is the share the last assertion expects.
        Assert.Contains($"release {id}: rolling out, 25 % of installs", Cli.Ok("rollout", id, "25", "--backend", backend, "--key-file", keyFile).Output, StringComparison.Ordinal);
        Cli.Run("rollout", id, "25", "--backend", backend).AssertFails(1, "--backend needs an access key: --key-file FILE, or $LAUNCHPAD_KEY");
        // The key is revoked in the data folder while the backend runs, and the next requests must
        // already be refused, without a restart.
        Cli.Ok("keys", "revoke", "ci", "--data", rig.Backend.Folder.Path);
        Cli.Run("halt", id, "--backend", backend, "--key-file", keyFile).AssertFails(1, "refused: The console's API needs a valid access key");
        // The browser's session was opened with the same key, so it ends with the revocation: the
        // console answers with the sign-in form again.
        using (var revoked = await browser.GetAsync("/console"))
        {
            Assert.Contains("id=\"sign-in\"", await revoked.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        var entries = rig.Backend.Releases.Store.ListAudit(10);
        // The newest entry comes first. The refused halt would have come before "key revoke", so
        // its absence shows that it left no entry.
        Assert.Equal(["key revoke", "rollout", "key create"], entries.Take(3).Select(e => e.Action));
        Assert.Equal("ci", entries[1].KeyName);
        Assert.Equal(2500, rig.Backend.Releases.Describe(staged.Id).Rollout.Share);
    }

    /// <summary>
    /// The packer prints a line "key NAME: SECRET", and Line returns the part after the colon. The
    /// key is written to the backend's own folder, so it works at once. The store check requires
    /// that no other unrevoked key exists, so a test may not create two.
    /// </summary>
    private static string CreateKey(BackendRig rig, string name)
    {
        var line = Cli.Ok("keys", "create", name, "--data", rig.Backend.Folder.Path).Line("key " + name);
        Assert.StartsWith(AccessSecrets.KeyPrefix, line, StringComparison.Ordinal);
        Assert.DoesNotContain(rig.Backend.Releases.Store.ListAccessKeys(), k => k.Name != name && k.RevokedAt is null);
        return line;
    }
}
