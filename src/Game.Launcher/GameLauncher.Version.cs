using System.Globalization;
using System.Text;
using System.Text.Json;
using Ember.Logging;
using Launchpad.Contract;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Sends the build's identity to the platform server and stores the version configuration it answers.</summary>
    /// <returns>True when the configuration is stored; false after a failure that has been logged, reported and ended in a quit request.</returns>
    /// <exception cref="InvalidOperationException">The build mark is missing or empty; nothing is sent, reported or quit.</exception>
    internal async Task<bool> InitVersionAsync()
    {
        Report(new LaunchProgress(LaunchStep.VersionQuery));
        var mark = Engine.Resources.Load(BuildMarkFileName)
            ?? throw new InvalidOperationException($"The packaged resource '{BuildMarkFileName}' is missing; the build type cannot be read.");
        var bytes = mark.Bytes;
        if (bytes.Length == 0)
        {
            Engine.Resources.Unload(mark);
            throw new InvalidOperationException($"The packaged resource '{BuildMarkFileName}' is empty; the build type cannot be read.");
        }

        _buildType = bytes[0];
        Engine.Resources.Unload(mark);
        _gameVersion = Engine.App.Version;
        var fields = VersionQuery.Fields(_buildType.ToString(CultureInfo.InvariantCulture), _gameVersion, IsPre(_buildType));

        // An added field after the original three, which a backend that follows the original form ignores. The editor
        // runs the code on the machine, whatever the answer names, and keeps nothing on the device.
        KeyValuePair<string, string>[] form = Engine.App.IsEditor ? fields : [.. fields, new(VersionQuery.InstallIdField, InstallId())];

        try
        {
            LogDebug(EngineLogFormat("[getVersion] request: {0}", CompactJson(fields)));
            using var request = Engine.Web.PostForm(PlatformUrl, form);
            request.Limits = Engine.Web.Limits with { MaxBodyBytes = MaxVersionAnswerBytes };
            var asked = AskFresh(request, fields);
            await request.SendAsync();
            var text = request.Text;
            LogDebug(EngineLogFormat("[getVersion] response: {0}", LogText.Excerpt(text, MaxLoggedAnswer)));
            JsonDocument answer;
            var verified = VerifyUnderRoot(asked, request);
            if (verified is not null && Options.PublisherKey.Length == 0)
            {
                answer = JsonDocument.Parse(WithoutUtf8Mark(request.Bytes));
            }
            else if (Options.PublisherKey.Length > 0)
            {
                VersionSignature.Verify(
                    Options.PublisherKey, fields[0].Value, fields[1].Value, fields[2].Value, request.Bytes,
                    request.Header(VersionSignature.SignatureHeader), request.Header(VersionSignature.ExpiresHeader), Time.GetUtcNow());

                // The signature covers the bytes, not the charset header, which could otherwise make them read as other text.
                answer = JsonDocument.Parse(WithoutUtf8Mark(request.Bytes));
            }
            else
            {
                answer = JsonDocument.Parse(text);
            }

            using (answer)
            {
                StoreVersion(answer);
            }

            TakeReleaseId(request.Header(VersionAnswerHeaders.ReleaseId));
            TakeStatement(verified);
        }
        catch (Exception ex)
        {
            LogErrorFormat("[getVersion] Exception: {0}", ex);
            ReportFailure(ex);
            await QuitAfterReportsAsync();
            return false;
        }

        return true;
    }

    // A real answer is a few hundred bytes; a server that sends megabytes is broken, not generous.
    private const long MaxVersionAnswerBytes = 1024 * 1024;

    // What of the answer the log keeps.
    private const int MaxLoggedAnswer = 2000;

    /// <summary>The clock that expiries of signed answers are checked against; the system's unless a test sets one.</summary>
    internal TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Takes only version answers signed with <paramref name="publicKey"/>, in place of the build's publisher key.</summary>
    /// <remarks>For a host that runs its own backend and made its key; call it before the engine starts the launcher.</remarks>
    /// <param name="publicKey">An ECDSA P-256 public key, base64 of its SubjectPublicKeyInfo.</param>
    /// <exception cref="FormatException">The key is not such a key.</exception>
    public void RequireSignedAnswers(string publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        VersionSignature.ImportPublicKey(publicKey).Dispose();
        Options = Options with { PublisherKey = publicKey.Trim() };
    }

    /// <summary>Whether the build type is a pre-release; no build is one.</summary>
    internal static string IsPre(byte buildType) => VersionQuery.Released;

    private static ReadOnlyMemory<byte> WithoutUtf8Mark(byte[] body) =>
        body.AsSpan().StartsWith("\uFEFF"u8) ? body.AsMemory(3) : body;

    private void StoreVersion(JsonDocument answer)
    {
        PlatformSettings.BuildType = _buildType;
        var root = answer.RootElement;
        PlatformSettings.GameVersion = TextOf(root, VersionAnswerKeys.ServerVersion);
        PlatformSettings.Manifest = TextOf(root, VersionAnswerKeys.Manifest);
        PlatformSettings.Url = TextOf(root, VersionAnswerKeys.Url);
        PlatformSettings.Wss = TextOf(root, VersionAnswerKeys.Wss);
        PlatformSettings.ResVersion = IntegerOf(root, VersionAnswerKeys.ResVersion);
        PlatformSettings.Platform = IntegerOf(root, VersionAnswerKeys.Platform);
        PlatformSettings.IsAuditing = IntegerOf(root, VersionAnswerKeys.IsAuditing) == 1;
        _asmCore = TextOf(root, VersionAnswerKeys.AsmCore);
        _asmMain = TextOf(root, VersionAnswerKeys.AsmMain);
        _asmMetas = TextOf(root, VersionAnswerKeys.AsmMetas);
        _pipeline?.UsePatches(PatchBases.Read(root, CdnServer));
    }

    private static JsonElement Key(JsonElement root, string key)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"The version answer is not a JSON object but {root.ValueKind}.");
        }

        return root.TryGetProperty(key, out var value)
            ? value
            : throw new KeyNotFoundException($"The version answer has no key \"{key}\".");
    }

    // Strings give their text, integers their decimal text, null gives no text; anything else its JSON text.
    private static string? TextOf(JsonElement root, string key)
    {
        var value = Key(root, key);
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            JsonValueKind.Number when value.TryGetInt64(out var number) => number.ToString(CultureInfo.InvariantCulture),
            _ => value.GetRawText(),
        };
    }

    private static int IntegerOf(JsonElement root, string key)
    {
        var text = TextOf(root, key);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new FormatException($"The version answer's \"{key}\" is {(text is null ? "null" : $"'{text}'")}, not a 32-bit integer.");
    }

    private static string CompactJson(KeyValuePair<string, string>[] fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in fields)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string EngineLogFormat(string format, object? arg) => Ember.Logging.EngineLog.Format(format, arg);
}
