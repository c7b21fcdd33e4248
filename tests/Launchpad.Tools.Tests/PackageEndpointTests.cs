/*
 * Starts a backend for each test through BackendRig, publishes game code to it and requests
 * package files over HTTP. The first test follows one package through a full answer, a
 * revalidation by entity tag and a lookup that finds nothing. The second sends hostile or misspelt
 * targets and checks both the status and the body, so a leak shows even if the status looks right.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Launchpad.Tools.Tests;

/// <summary>GET /assemblies/asm_name_hash.bytes on a real backend.</summary>
public sealed class PackageEndpointTests
{
    [Fact]
    public async Task A_published_package_is_served_as_an_immutable_content_addressed_file()
    {
        await using var rig = await BackendRig.StartAsync();
        var published = rig.Publish();
        var path = $"/assemblies/asm_Game.Core_{published.Core.Hash}.bytes";

        using var answer = await rig.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(published.Core.Bytes, await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal("public, max-age=31536000, immutable", answer.Headers.CacheControl?.ToString());
        // The entity tag is the package's content hash; the double quotes are part of the HTTP tag
        // syntax, not decoration.
        Assert.Equal($"\"{published.Core.Hash}\"", answer.Headers.ETag?.Tag);

        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        again.Headers.IfNoneMatch.Add(new EntityTagHeaderValue($"\"{published.Core.Hash}\""));
        using var notModified = await rig.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        // 64 zeros have the length of a SHA-256 hash in hex, so the name is well formed and only
        // the lookup can fail.
        using var missing = await rig.Client.GetAsync($"/assemblies/asm_Game.Core_{new string('0', 64)}.bytes");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Theory]
    [InlineData("/assemblies/../launchpad.db")]
    [InlineData("/assemblies/..%2Flaunchpad.db")]
    [InlineData("/assemblies/..%2F..%2Flaunchpad.db")]
    [InlineData("/assemblies/%2e%2e/%2e%2e/launchpad.db")]
    [InlineData("/assemblies/..\\..\\launchpad.db")]
    [InlineData("/assemblies/..%5C..%5Claunchpad.db")]
    [InlineData("/assemblies/asm_..%2F..%2Flaunchpad_HASH.bytes")]
    [InlineData("/assemblies/asm_Game.Core_HASH.bytes/../../../launchpad.db")]
    [InlineData("/assemblies/asm_Game.Core_HASH.bytes%2F..%2F..%2F..%2Flaunchpad.db")]
    [InlineData("/assemblies//work/launchpad.db")]
    [InlineData("/assemblies/%2Fetc%2Fpasswd")]
    [InlineData("/assemblies/asm_Game.Core_HASH.bytes%00")]
    [InlineData("/assemblies/asm_Game.Core_HASH.bytes%0A")]
    [InlineData("/assemblies/asm_Game.Core_UPPERHASH.bytes")]
    [InlineData("/assemblies/Game.Core_HASH.bytes")]
    [InlineData("/assemblies/assemblies/asm_Game.Core_HASH.bytes")]
    [InlineData("/content/assemblies/asm_Game.Core_HASH.bytes")]
    [InlineData("/launchpad.db")]
    [InlineData("/assemblies/asm_Game.Core_HASH_HASH.patch/../../../launchpad.db")]
    [InlineData("/assemblies/asm_..%2F..%2Flaunchpad_HASH_HASH.patch")]
    [InlineData("/assemblies/asm_Game.Core_UPPERHASH_HASH.patch")]
    [InlineData("/assemblies/asm_Game.Core_HASH.patch")]
    [InlineData("/assemblies/Game.Core_HASH_HASH.patch")]
    public async Task Path_escapes_and_names_the_packer_never_writes_are_not_served(string target)
    {
        await using var rig = await BackendRig.StartAsync();
        var hash = rig.Publish().Core.Hash;
        // Puts a real file without the asm_ prefix into the served folder. The target
        // Game.Core_HASH.bytes must then be refused for its name, not because the file is absent.
        File.WriteAllText(Path.Combine(rig.Backend.Folder.ContentFolder, "assemblies", $"Game.Core_{hash}.bytes"), "not a published name");

        // UPPERHASH goes first because it contains HASH; the other order would leave the word
        // UPPER before a lowercase hash.
        var (status, body) = await rig.RawGetAsync(target.Replace("UPPERHASH", hash.ToUpperInvariant(), StringComparison.Ordinal).Replace("HASH", hash, StringComparison.Ordinal));

        Assert.True(status is 400 or 404, $"{target} answered {status}");
        // A SQLite database file begins with these words, so finding them would mean launchpad.db
        // was sent.
        Assert.DoesNotContain("SQLite format", body, StringComparison.Ordinal);
        Assert.DoesNotContain("not a published name", body, StringComparison.Ordinal);
    }
}
