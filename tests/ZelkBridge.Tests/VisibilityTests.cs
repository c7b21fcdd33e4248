/*
 * Uses Roslyn to compile small snippets in memory against the bridge modules and looks at the
 * errors alone; no snippet is run. Compile wraps a body in a method of a Game class, under an
 * assembly name that decides whether internal members are visible. One test expects a broad use of
 * the public types to build, and the other expects each internal use to fail for the game but
 * build for a trusted name. The modules are read as files from the test's output folder, so they
 * must be there before the tests start.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace ZelkBridge.Tests;

/// <summary>Compiles game code against the built bridge modules, as an assembly the modules do not trust.</summary>
public sealed class VisibilityTests
{
    /// <summary>
    /// Created once on first use and shared, so the framework's metadata is not read again for each
    /// case.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> s_references = new(() =>
    {
        // The runtime gives the paths of its platform assemblies as one string joined by the path
        // separator.
        var framework = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var modules = new[] { "ZelkBase", "ZelkCombine", "ZelkADMediation", "ZelkPrivacy", "ZelkService", "ZelkJson", "Ember", "Ember.Tasks" }
            .Select(name => Path.Combine(AppContext.BaseDirectory, name + ".dll"));
        // CreateFromFile throws when a file is absent, so each module named above needs its DLL
        // beside the tests.
        return framework.Concat(modules).Select(path => (MetadataReference)MetadataReference.CreateFromFile(path)).ToArray();
    });

    /// <summary>
    /// The default name is one the modules give no access to, so a call without a name sees what a
    /// game sees. Passing a trusted name opens the internals, as that access is granted by assembly
    /// name.
    /// </summary>
    private static IReadOnlyList<Diagnostic> Compile(string body, string assemblyName = "GameProbe")
    {
        // The body may return a value or just end: the closing return null covers the second case
        // and is merely unreachable in the first. The object? result accepts a returned string,
        // Type or delegate alike.
        var source = $$"""
            using System;
            using System.Collections.Generic;
            using ZelkBase;
            using ZelkCombine;
            using ZelkADMediation;
            using ZelkPrivacy;
            using ZelkService;

            public static class Game
            {
                public static object? Run()
                {
                    {{body}}
                    return null;
                }
            }
            """;
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            s_references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Warnings, such as the one for unreachable code or for null passed to a non-nullable
        // parameter, are dropped. GetDiagnostics checks the code without writing an assembly.
        return compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
    }

    [Fact]
    public void Game_code_builds_against_the_public_surface()
    {
        // The snippet names callback types, record members, enum values and facade methods, so
        // renaming or removing one of them brings an error here.
        var errors = Compile("""
            IZelkCombine combine = ZelkCombineBridge.Instance;
            combine.ZelkCombineLoginCallback = new ZelkCombineLoginCallback(s => Console.WriteLine(s.token), c => Console.WriteLine(c.status), null);
            combine.ZelkCombinePayCallback = new ZelkCombinePayCallback(p => Console.WriteLine(p.gameOrderId), null, null, null);
            combine.ZelkCombineRealNameCallback = new ZelkCombineRealNameCallback(null, u => Console.WriteLine(u.remainTime), null, null);
            combine.ZelkCombineQueryLocalProductsCallback = new ZelkCombineQueryLocalProductsCallback(l => Console.WriteLine(l.localProductInfos[0].formatPrice), null);
            combine.ZelkCombineBindCallback = ok => Console.WriteLine(ok);
            combine.DoPay("", "", "", "", "", "", "", "", "", PaySignType.rsa, "", "", "");
            combine.DoCollectInfo(CollectMethod.createRole, "", "", "", "", "", "");
            IZelkADMediation ads = ZelkADMediationBridge.Instance;
            ads.ZelkAMInitCallback = new ZelkAMInitCallback(i => Console.WriteLine(i.message), null);
            ads.ZelkAMRewardCallback = new ZelkAMRewardCallback(r => Console.WriteLine(r.placementId), null, null, null, null, null, null);
            ads.ZelkAMBannerCallback = new ZelkAMBannerCallback(null, null, null, null, null, null);
            ads.ZelkAMInterstitialCallback = new ZelkAMInterstitialCallback(null, null, null, null, null, null);
            IZelkPrivacy privacy = ZelkPrivacyBridge.Instance;
            privacy.ZelkPRAuthCallback = (a, b) => Console.WriteLine(a && b);
            privacy.Start(new List<string>(), new Dictionary<string, string>(), "a", "k");
            IZelkService service = ZelkServiceBridge.Instance;
            service.AfterEnterGame("", "", "", "", "", "", "", "");
            var record = new LoginSuccessInfo { token = "t" };
            var product = new LocalProductInfos.LocalProductInfo { price = "1" };
            var common = new CommonInfo { status = "0" };
            var ad = new ZelkAMResponInfo { placementId = "p" };
            """);

        Assert.Empty(errors);
    }

    /// <summary>
    /// Each case pairs a label with a body that must give exactly one error when built for the
    /// game, so a new case should hold a single inaccessible use.
    /// </summary>
    [Theory]
    [InlineData("PlatformUtil", """ZelkBase.PlatformUtil.CallFunc_IOS("ZelkCombine", "getIDFA", null);""")]
    [InlineData("PlatformUtil registration", """ZelkBase.PlatformUtil.ModuleVersion(null, "c", "d");""")]
    [InlineData("answer reading", """return ZelkBase.BridgeAnswer.Text(null!, "status");""")]
    [InlineData("JSON value", """return new ZelkJson.ZelkSDKJsonData();""")]
    [InlineData("combine facade class", """return new ZelkCombine.ZelkCombine();""")]
    [InlineData("ad facade class", """return new ZelkADMediation.ZelkADMediation();""")]
    [InlineData("privacy facade class", """return new ZelkPrivacy.ZelkPrivacy();""")]
    [InlineData("service facade class", """return new ZelkService.ZelkService();""")]
    [InlineData("combine receiver", """return typeof(ZelkCombineBridgeCallback);""")]
    [InlineData("ad receiver", """return typeof(ZelkADMediationBridgeCallback);""")]
    [InlineData("privacy receiver", """return typeof(ZelkPrivacyBridgeCallback);""")]
    [InlineData("login holder field", """return new ZelkCombineLoginCallback(null, null, null).successCallback;""")]
    [InlineData("pay holder field", """return new ZelkCombinePayCallback(null, null, null, null).unknownCallback;""")]
    [InlineData("real-name holder field", """return new ZelkCombineRealNameCallback(null, null, null, null).unRealNameCallback;""")]
    [InlineData("products holder field", """return new ZelkCombineQueryLocalProductsCallback(null, null).failedCallback;""")]
    [InlineData("ad init holder field", """return new ZelkAMInitCallback(null, null).ZelkAMResponsInitSuccess;""")]
    [InlineData("reward holder field", """return new ZelkAMRewardCallback(null, null, null, null, null, null, null).successCallback;""")]
    [InlineData("banner holder field", """return new ZelkAMBannerCallback(null, null, null, null, null, null).showCallback;""")]
    [InlineData("interstitial holder field", """return new ZelkAMInterstitialCallback(null, null, null, null, null, null).closeCallback;""")]
    [InlineData("receiver name", """return ZelkCombineBridge.ReceiverName;""")]
    public void Internal_members_are_out_of_the_games_reach(string what, string body)
    {
        _ = what;

        // The same code builds for an assembly the modules trust, so only visibility keeps the game out.
        var friend = body.Contains("ZelkJson", StringComparison.Ordinal) ? "ZelkJson.Tests" : "ZelkBridge.Tests";
        // This check guards the next one: a misspelled member would also yield one of the accepted
        // error codes, and the case would then pass without proving anything about visibility.
        Assert.Empty(Compile(body, friend));

        // The body is compiled again under the default name. ReceiverName, for example, builds
        // above but must give one error here.
        var error = Assert.Single(Compile(body));
        // Inaccessible type or member; members the game may not see are not even found on the type.
        Assert.Contains(error.Id, new[] { "CS0122", "CS0117", "CS1061" });
    }
}
