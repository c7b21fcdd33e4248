/*
 * Checks the registration call a module makes to the SDK: a JSON text of module, version and
 * language, built from a version resource with defaults for what is missing. Some tests run
 * PlatformUtil directly on a test resource, while the initialisation tests go through the four
 * bridges and read the calls recorded by the simulated host. Resources are files in the bridge's
 * ResourcesPath, so tests write or delete them there before they trigger the registration.
 */
using System.Text.Json;
using Zelk.SimulatedHost;
using ZelkADMediation;
using ZelkBase;
using ZelkCombine;
using ZelkPrivacy;
using ZelkService;

namespace ZelkBridge.Tests;

/// <summary>
/// The bridges are static instances. Test classes in one collection do not run in parallel, so a
/// class in it cannot disturb the calls another is recording.
/// </summary>
[Collection(nameof(BridgeCollection))]
public sealed class VersionRegistrationTests
{
    private const string Resource = "Test_Bridge_Version";
    private readonly BridgeFixture _bridge;

    public VersionRegistrationTests(BridgeFixture bridge)
    {
        _bridge = bridge;
        _bridge.Reset();
    }

    [Theory]
    [InlineData("complete", """{"module":"m","version":"2.1.0","language":"L"}""", """{"module":"m","version":"2.1.0","language":"L"}""")]
    [InlineData("other members ignored, order fixed", """{"language":"L","extra":1,"version":"2","module":"m"}""", """{"module":"m","version":"2","language":"L"}""")]
    [InlineData("empty version", """{"module":"m","version":"","language":"L"}""", """{"module":"m","version":"Version Error","language":"L"}""")]
    [InlineData("no module", """{"version":"2","language":"L"}""", """{"module":"deflt","version":"2","language":"L"}""")]
    [InlineData("only a version", """{"version":"3"}""", """{"module":"deflt","version":"3","language":"Ember (C#)"}""")]
    [InlineData("empty object", "{}", """{"module":"deflt","version":"Version Error","language":"Ember (C#)"}""")]
    [InlineData("JSON null members", """{"module":null,"version":null,"language":null}""", """{"module":"deflt","version":"Version Error","language":"Ember (C#)"}""")]
    [InlineData("a number's text", """{"module":"m","version":7,"language":"L"}""", """{"module":"m","version":"7","language":"L"}""")]
    [InlineData("empty text", "", """{"module":"deflt","version":"Version Error","language":"Ember (C#)"}""")]
    [InlineData("the word null", "null", """{"module":"deflt","version":"Version Error","language":"Ember (C#)"}""")]
    [InlineData("missing", null, """{"module":"deflt","version":"Version Error","language":"Ember (C#)"}""")]
    [InlineData("an array", """[{"module":"m"}]""", """{"module":"deflt","version":"Version Error","language":"Ember (C#)"}""")]
    [InlineData("a text", "\"m\"", """{"module":"deflt","version":"Version Error","language":"Ember (C#)"}""")]
    [InlineData("a number", "7", """{"module":"deflt","version":"Version Error","language":"Ember (C#)"}""")]
    public void A_module_registers_what_its_resource_gives_and_defaults_for_the_rest(string @case, string? resource, string expected)
    {
        _ = @case;
        // A null resource means no file is written, so the lookup finds nothing, while an empty
        // string writes an empty file. Both end in the defaults.
        if (resource is not null)
        {
            File.WriteAllText(Path.Combine(_bridge.ResourcesPath, Resource + ".json"), resource);
        }

        PlatformUtil.RegistModule("SdkX", "registVersion", PlatformUtil.ModuleVersion(_bridge.Engine, Resource, "deflt"));

        // Single also checks that reading the version makes no host call of its own and that the
        // registration makes just one.
        var call = Assert.Single(_bridge.Host.Calls);
        Assert.Equal((ScriptedSdkHost.CallMethod, "SdkX", "registVersion", expected), (call.Method, call.SdkName, call.FunctionName, call.Arguments));
    }

    [Fact]
    public void The_shipped_resources_are_json_objects_naming_module_version_and_our_language()
    {
        foreach (var module in new[] { "ZelkCombine", "ZelkADMediation", "ZelkPrivacy", "ZelkService" })
        {
            var path = Path.Combine(BridgeFixture.ShippedResourcesPath, module + "_Bridge_Version.json");
            // GetProperty throws when a name is absent, so a missing member fails the test just as
            // an empty one does.
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            Assert.False(string.IsNullOrEmpty(root.GetProperty("module").GetString()));
            Assert.False(string.IsNullOrEmpty(root.GetProperty("version").GetString()));
            Assert.Equal("Ember (C#)", root.GetProperty("language").GetString());
        }
    }

    /// <summary>
    /// Evaluated on access, after the static fields are set. As an initialised field it would run
    /// before the dictionary below it and find null.
    /// </summary>
    public static TheoryData<string> Initialisations => new(s_initialisations.Keys);

    /// <summary>
    /// The keys double as the prefix of the resource file name, and DefaultModule is the name
    /// registered when the resource gives none.
    /// </summary>
    private static readonly Dictionary<string, (Action Init, string Sdk, string DefaultModule)> s_initialisations = new()
    {
        ["ZelkCombine"] = (() => ZelkCombineBridge.Instance.DoInit("1"), "ZelkCombine", "combine"),
        ["ZelkADMediation"] = (() => ZelkADMediationBridge.Instance.DoInit("1"), "ZelkADMediation", "admediation"),
        ["ZelkPrivacy"] = (() => ZelkPrivacyBridge.Instance.Start(null, null, "a", "k"), "ZelkPrivacy", "privacy"),
        ["ZelkService"] = (() => ZelkServiceBridge.Instance.DoInit("c", "a", "k"), "ZelkService", "service"),
    };

    [Theory]
    [MemberData(nameof(Initialisations))]
    public void Each_initialisation_registers_its_module_from_its_own_resource_and_falls_back_to_its_default_name(string module)
    {
        var (init, sdk, defaultModule) = s_initialisations[module];
        var shipped = File.ReadAllText(Path.Combine(BridgeFixture.ShippedResourcesPath, module + "_Bridge_Version.json"));
        // The version is taken from the shipped file, so a new version needs no change here. The
        // module name in that file must equal the default one for the first comparison to hold.
        using var document = JsonDocument.Parse(shipped);
        var version = document.RootElement.GetProperty("version").GetString();

        init();
        Assert.Equal(
            (ScriptedSdkHost.CallMethod, sdk, "registVersion", $$"""{"module":"{{defaultModule}}","version":"{{version}}","language":"Ember (C#)"}"""),
            Last(_bridge.Host.Calls));

        // With the resource gone, the version turns into Version Error while module and language
        // stay the same. This needs the bridge to read the file anew and register again on a
        // repeated initialisation.
        File.Delete(Path.Combine(_bridge.ResourcesPath, module + "_Bridge_Version.json"));
        init();
        Assert.Equal(
            (ScriptedSdkHost.CallMethod, sdk, "registVersion", $$"""{"module":"{{defaultModule}}","version":"Version Error","language":"Ember (C#)"}"""),
            Last(_bridge.Host.Calls));
    }

    [Fact]
    public void Without_an_engine_a_registration_takes_the_defaults()
    {
        // The file is there and complete, so only the missing engine can lead to the defaults.
        File.WriteAllText(Path.Combine(_bridge.ResourcesPath, Resource + ".json"), """{"module":"m","version":"2","language":"L"}""");

        var version = PlatformUtil.ModuleVersion(null, Resource, "deflt");

        Assert.Equal("""{"module":"deflt","version":"Version Error","language":"Ember (C#)"}""", version.ToJson());
    }

    [Theory]
    [MemberData(nameof(Initialisations))]
    public void An_initialisation_whose_resource_is_no_json_object_is_whole_init_and_registration_both(string module)
    {
        var (init, sdk, defaultModule) = s_initialisations[module];
        File.WriteAllText(Path.Combine(_bridge.ResourcesPath, module + "_Bridge_Version.json"), """["not","an","object"]""");

        init();

        var calls = _bridge.Host.Calls;
        // The init call comes first and the registration second; an exception while reading the
        // resource would leave no registration to find.
        Assert.Equal(2, calls.Count);
        Assert.Equal(sdk, calls[0].SdkName);
        Assert.Equal(
            (ScriptedSdkHost.CallMethod, sdk, "registVersion", $$"""{"module":"{{defaultModule}}","version":"Version Error","language":"Ember (C#)"}"""),
            Last(calls));
    }

    /// <summary>
    /// Takes the newest call and needs at least one, since [^1] throws on an empty list. The tuple
    /// lets a test compare the four parts at once.
    /// </summary>
    private static (string, string?, string?, string?) Last(IReadOnlyList<HostCall> calls) =>
        (calls[^1].Method, calls[^1].SdkName, calls[^1].FunctionName, calls[^1].Arguments);
}
