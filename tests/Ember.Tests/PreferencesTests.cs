using Launchpad.TestSupport;
using System.Runtime.Versioning;
using Ember.Logging;

namespace Ember.Tests;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        using var f = new EngineFixture();
        var path = Path.Combine(f.Folder, "prefs.json");
        var first = new Storage.Preferences(path, f.Engine.Log);
        first.SetText("LastUid", "u-42");
        first.SetText("名前", "値 \"quoted\"");
        first.Save();

        var second = new Storage.Preferences(path, f.Engine.Log);

        Assert.Equal("u-42", second.GetText("LastUid", ""));
        Assert.Equal("値 \"quoted\"", second.GetText("名前", ""));
        Assert.Equal("fallback", second.GetText("missing", "fallback"));
        Assert.Empty(Directory.GetFiles(f.Folder, "*.tmp"));
    }

    [Fact]
    public void The_engine_saves_changes_at_the_end_of_the_frame()
    {
        using var f = new EngineFixture();
        f.Engine.Preferences.SetText("LoginAccountKey", "acc");
        f.Host.Step();

        var reopened = new Storage.Preferences(f.Engine.Preferences.Path, f.Engine.Log);
        Assert.Equal("acc", reopened.GetText("LoginAccountKey", ""));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"b\": \"c\"}}")]
    [InlineData("{\"a\": \"b\"} {}")]
    [InlineData("{\"a\": \"b\"")]
    [InlineData("")]
    public void A_damaged_store_is_read_as_empty_with_a_warning_and_kept_aside(string content)
    {
        using var f = new EngineFixture();
        var path = Path.Combine(f.Folder, "prefs.json");
        File.WriteAllText(path, content);

        var store = new Storage.Preferences(path, f.Engine.Log);

        Assert.Equal("d", store.GetText("a", "d"));
        Assert.Contains("damaged", Assert.Single(f.Log.Texts(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));

        store.SetText("a", "fresh");
        store.Save();
        Assert.Equal("fresh", new Storage.Preferences(path, f.Engine.Log).GetText("a", ""));
    }

    public static TheoryData<string> UnwritableFolders => ["read-only", "a file in its place"];

    [SkippableTheory]
    [MemberData(nameof(UnwritableFolders))]
    public void A_data_folder_that_cannot_be_written_costs_only_the_saves_with_one_warning(string how)
    {
        using var f = new EngineFixture();
        var prefs = f.Engine.Preferences;
        prefs.SetText("LastUid", "u-1");
        f.Host.Step();
        var folder = Path.GetDirectoryName(prefs.Path)!;

        using (Unwritable(folder, how))
        {
            prefs.SetText("LoginAccountKey", "acc");
            f.Host.Step(3);
            prefs.SetText("BestScore", "30");
            f.Host.Step(3);

            Assert.Equal(("u-1", "acc", "30"), (prefs.GetText("LastUid", ""), prefs.GetText("LoginAccountKey", ""), prefs.GetText("BestScore", "")));
            var warning = Assert.Single(f.Log.Texts(LogLevel.Warning));
            Assert.StartsWith($"Preferences cannot be saved to '{prefs.Path}' (", warning, StringComparison.Ordinal);
            Assert.EndsWith("they are kept for this session and saved with the next change.", warning, StringComparison.Ordinal);
        }

        // Writable again: the next change saves everything kept meanwhile.
        prefs.SetText("BestScore", "40");
        f.Host.Step();
        var reopened = new Storage.Preferences(prefs.Path, f.Engine.Log);
        Assert.Equal(("u-1", "acc", "40"), (reopened.GetText("LastUid", ""), reopened.GetText("LoginAccountKey", ""), reopened.GetText("BestScore", "")));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>Makes <paramref name="folder"/> refuse writes until disposed.</summary>
    private static Restore Unwritable(string folder, string how)
    {
        if (how == "read-only")
        {
            if (OperatingSystem.IsWindows())
            {
                throw new SkipException("Unix permissions only.");
            }

            return ReadOnly(folder);
        }

        // A file where the folder should be: no one can write into it, root included.
        var aside = folder + ".aside";
        Directory.Move(folder, aside);
        File.WriteAllText(folder, "");
        return new Restore(() =>
        {
            File.Delete(folder);
            Directory.Move(aside, folder);
        });
    }

    [UnsupportedOSPlatform("windows")]
    private static Restore ReadOnly(string folder)
    {
        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var restore = new Restore(() => File.SetUnixFileMode(folder, mode));
        var probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
        }
        catch (UnauthorizedAccessException)
        {
            return restore;
        }

        File.Delete(probe);
        restore.Dispose();

        // Root: permissions do not bind, a read-only mount does. It hides the folder's files until it goes.
        if (Tmpfs.Unavailable is { } why)
        {
            throw new SkipException($"Permissions do not bind this user and {why}; the case of a file in the folder's place covers it.");
        }

        var mount = Tmpfs.Mount(folder, 1);
        mount.ReadOnly(true);
        return new Restore(mount.Dispose);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
