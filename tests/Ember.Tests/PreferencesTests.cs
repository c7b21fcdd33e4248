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
}
