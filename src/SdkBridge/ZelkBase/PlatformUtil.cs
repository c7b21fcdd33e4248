using Ember.Native;
using Ember;
using ZelkJson;
using ZelkProtocol;

namespace ZelkBase;

/// <summary>The one outgoing channel from the SDK facades to the native SDK host.</summary>
/// <remarks>
/// Main thread only. Nothing is caught here: a missing host class or method, or a failure inside the host,
/// reaches the facade's caller.
/// </remarks>
internal static class PlatformUtil
{
    /// <summary>The native class of the SDK host.</summary>
    internal const string HostClassName = ZelkHost.ClassName;

    /// <summary>The host's static method for SDK initialisation.</summary>
    internal const string DoInitMethod = ZelkHost.DoInitMethod;

    /// <summary>The host's static method for every other call.</summary>
    internal const string CallFuncMethod = ZelkHost.CallFuncMethod;

    /// <summary>Tells the host which engine-side bridge registered a module version.</summary>
    internal const string DefaultLanguage = "Ember (C#)";

    /// <summary>The version registered when the module's resource gives none.</summary>
    internal const string VersionError = "Version Error";

    // Taken once for the process; the handle finds whatever host implementation is registered at call time.
    private static readonly NativeClass jc;

    static PlatformUtil()
    {
        jc = NativeClasses.Find(HostClassName);
    }

    /// <summary>The general path: every ordinary facade call.</summary>
    internal static string? CallFunc(string sdkName, string funcName, ZelkSDKJsonData? info) =>
        CallFunc_Android(sdkName, funcName, info);

    /// <summary>Calls the host's general method with the SDK name, the function name and the argument text.</summary>
    internal static string? CallFunc_Android(string sdkName, string funcName, ZelkSDKJsonData? info) =>
        jc.CallForText(CallFuncMethod, sdkName, funcName, ArgumentText(info));

    /// <summary>The init path: the host's init method gets the SDK name and the argument text, not the function name.</summary>
    internal static void CallFunc_Init(string sdkName, string funcName, ZelkSDKJsonData? info) =>
        jc.Call(DoInitMethod, sdkName, ArgumentText(info));

    /// <summary>The iOS path, which has no host: reaches nothing and answers the empty text.</summary>
    internal static string CallFunc_IOS(string sdkName, string funcName, ZelkSDKJsonData? info) => "";

    /// <summary>The argument object of a module's version registration, read from its packaged resource.</summary>
    /// <remarks>
    /// Reaches no host and raises nothing for a resource it cannot use, so an SDK's initialisation can read it before
    /// its init call and is then never left half done. Without an engine to load from, or when the resource is missing
    /// or holds no JSON object, "module", "version" and "language" all take their defaults.
    /// </remarks>
    /// <param name="engine">The engine whose packaged resources hold the version; null when none is running.</param>
    /// <param name="versionPath">The packaged text resource holding "module", "version" and "language".</param>
    /// <param name="defaultModuleName">The module name sent when the resource gives none.</param>
    /// <exception cref="FormatException">The resource's text has a malformed <c>\u</c> escape.</exception>
    /// <exception cref="OverflowException">The resource's text ends inside a <c>\u</c> escape.</exception>
    internal static ZelkSDKJsonData ModuleVersion(Engine? engine, string versionPath, string defaultModuleName)
    {
        string? module = null;
        string? version = null;
        string? language = null;

        var asset = engine?.Resources.Load(versionPath);
        if (asset is not null)
        {
            string text;
            try
            {
                text = asset.Text;
            }
            finally
            {
                engine!.Resources.Unload(asset);
            }

            var parsed = ZelkSDKJsonMapper.ToObject(text);
            if (parsed is { JsonType: ZelkSDKJsonType.Object })
            {
                module = ReadIfPresent(parsed, "module");
                version = ReadIfPresent(parsed, "version");
                language = ReadIfPresent(parsed, "language");
            }
        }

        var info = new ZelkSDKJsonData();
        info["module"] = string.IsNullOrEmpty(module) ? defaultModuleName : module;
        info["version"] = string.IsNullOrEmpty(version) ? VersionError : version;
        info["language"] = string.IsNullOrEmpty(language) ? DefaultLanguage : language;
        return info;
    }

    /// <summary>Registers a module version, read beforehand with <see cref="ModuleVersion"/>, with the host.</summary>
    /// <param name="sdkName">The SDK the registration goes to.</param>
    /// <param name="registFunc">The host function that registers.</param>
    /// <param name="version">The registration's argument object.</param>
    internal static void RegistModule(string sdkName, string registFunc, ZelkSDKJsonData version) =>
        CallFunc(sdkName, registFunc, version);

    private static string? ReadIfPresent(ZelkSDKJsonData parsed, string key) =>
        // A member holding JSON null counts as absent, like a missing one.
        parsed.Contains(key) ? parsed[key]?.ToString() : null;

    private static string ArgumentText(ZelkSDKJsonData? info) => info is null ? "" : info.ToJson();
}
