/*
 * Posts forms to the getVersion endpoint of a backend started afresh for each test, after
 * publishing releases through the rig. The first test follows the choice of release: exact
 * version, then the "*" release, then 404. The others send faulty bodies, which must give 400 with
 * an explanation. Successful answers are JSON, and the errors whose content type is checked are
 * problem JSON.
 */
using System.Net;
using System.Text.Json;

namespace Launchpad.Tools.Tests;

/// <summary>POST /prd/platform/version/getVersion on a real backend.</summary>
public sealed class VersionEndpointTests
{
    private const string Path = "/prd/platform/version/getVersion";

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

    [Fact]
    public async Task The_answer_is_the_current_release_of_the_exact_version_else_of_any_version()
    {
        await using var rig = await BackendRig.StartAsync();
        // The two releases get different main assemblies, so the asmMain value in an answer tells
        // which one was chosen.
        var any = rig.Publish(appVersion: "*").Release;
        var exact = rig.Publish(appVersion: "1.2.0", main: Samples.MainLogging("exact"), folder: "exact").Release;

        using var answer = await rig.Client.PostAsync(Path, Form(("buildType", "1"), ("gameVersion", "1.2.0"), ("isPre", "0")));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // The names are compared as a sequence, so adding, renaming or reordering a property of
        // the answer fails here.
        Assert.Equal(
            ["serverVersion", "manifest", "url", "wss", "resVersion", "platform", "isAuditing", "asmCore", "asmMain", "asmMetas"],
            json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("manifest-7", json.RootElement.GetProperty("manifest").GetString());
        // GetInt32 throws on a JSON string, so this also holds the value to being a number.
        Assert.Equal(0, json.RootElement.GetProperty("resVersion").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("isAuditing").GetInt32());
        Assert.Equal(exact.Info.AsmMain, json.RootElement.GetProperty("asmMain").GetString());
        Assert.Equal(exact.Info.AsmMetas, json.RootElement.GetProperty("asmMetas").GetString());

        // Version 1.3.0 has no release of its own and falls back to "*", although the 1.2.0
        // release was published later. The newest release therefore does not win by age alone.
        using var other = await rig.Client.PostAsync(Path, Form(("buildType", "1"), ("gameVersion", "1.3.0"), ("isPre", "0")));
        using var otherJson = JsonDocument.Parse(await other.Content.ReadAsStringAsync());
        Assert.Equal(any.Info.AsmMain, otherJson.RootElement.GetProperty("asmMain").GetString());

        // Even the "*" release does not answer for build type 2: it stands for any version, but
        // only within its own build type.
        using var none = await rig.Client.PostAsync(Path, Form(("buildType", "2"), ("gameVersion", "1.2.0"), ("isPre", "0")));
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        Assert.Equal("application/problem+json", none.Content.Headers.ContentType?.MediaType);
        Assert.Contains("No release for build type 2 and version 1.2.0", await none.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a case name, a raw form body and a piece of the expected error. 256 and -1
    /// lie just outside the accepted range of 0 to 255. A version of "*" can be published but not
    /// asked for, so it is refused like an empty one.
    /// </summary>
    public static TheoryData<string, string, string> BadForms() => new()
    {
        { "no buildType", "gameVersion=1.2.0&isPre=0", "\\\"buildType\\\" is missing" },
        { "buildType not a number", "buildType=one&gameVersion=1.2.0&isPre=0", "build type from 0 to 255" },
        { "buildType too large", "buildType=256&gameVersion=1.2.0&isPre=0", "build type from 0 to 255" },
        { "buildType negative", "buildType=-1&gameVersion=1.2.0&isPre=0", "build type from 0 to 255" },
        { "buildType twice", "buildType=1&buildType=2&gameVersion=1.2.0&isPre=0", "given 2 times" },
        { "no gameVersion", "buildType=1&isPre=0", "\\\"gameVersion\\\" is missing" },
        { "empty gameVersion", "buildType=1&gameVersion=&isPre=0", "must be an application version" },
        { "gameVersion any", "buildType=1&gameVersion=*&isPre=0", "must be an application version" },
        { "no isPre", "buildType=1&gameVersion=1.2.0", "\\\"isPre\\\" is missing" },
        { "isPre not 0 or 1", "buildType=1&gameVersion=1.2.0&isPre=yes", "must be 0 or 1" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_missing_or_malformed_field_is_400_with_a_json_error(string @case, string body, string detail)
    {
        await using var rig = await BackendRig.StartAsync();
        // With a release for any version in place, a lack of releases cannot be the reason a
        // request is turned down.
        rig.Publish(appVersion: "*");

        using var answer = await rig.Client.PostAsync(Path, new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));

        // The case name is passed as the assertion's message, so a failure says which row broke.
        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, @case);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        Assert.Contains(detail, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_400()
    {
        await using var rig = await BackendRig.StartAsync();
        // The body is valid JSON with a usable buildType, so it is the content type that is
        // refused, not a field's value.
        using var answer = await rig.Client.PostAsync(Path, new StringContent("{\"buildType\":1}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("must be a form", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
