using Ember.Logging;

namespace Ember.Tests;

public class ResourcesAndLogTests
{
    [Fact]
    public void Resources_load_by_name_with_or_without_an_extension_and_unload()
    {
        using var f = new EngineFixture();
        Directory.CreateDirectory(f.Engine.Resources.Folder);
        File.WriteAllBytes(Path.Combine(f.Engine.Resources.Folder, "build_mark.bytes"), [0x02, 0x00]);
        File.WriteAllText(Path.Combine(f.Engine.Resources.Folder, "greeting"), "\uFEFFhello");

        var mark = f.Engine.Resources.Load("build_mark")!;
        var greeting = f.Engine.Resources.Load("greeting")!;

        Assert.Equal([0x02, 0x00], mark.Bytes);
        Assert.Equal("hello", greeting.Text);
        Assert.Null(f.Engine.Resources.Load("absent"));
        f.Engine.Resources.Unload(mark);
        Assert.Throws<ObjectDisposedException>(() => mark.Bytes);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/name")]
    [InlineData("..")]
    public void Resource_names_that_leave_the_folder_are_refused(string name)
    {
        using var f = new EngineFixture();
        Assert.Throws<ArgumentException>(() => f.Engine.Resources.Load(name));
    }

    [Fact]
    public void Stack_traces_follow_the_mode_of_each_level_and_formats_are_composite()
    {
        using var f = new EngineFixture();
        f.Engine.Log.SetStackTraceMode(LogLevel.Info, StackTraceMode.None);

        f.Engine.Log.InfoFormat("[step] {0} of {1}", 1, "two");
        f.Engine.Log.ErrorFormat("[step] failed: {0}", 1.5);

        var info = f.Log.Entries[0];
        var error = f.Log.Entries[1];
        Assert.Equal(("[step] 1 of two", null), (info.Text, info.StackTrace));
        Assert.Equal("[step] failed: 1.5", error.Text);
        Assert.Contains(nameof(Stack_traces_follow_the_mode_of_each_level_and_formats_are_composite), error.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_sink_writes_the_log_file_in_the_persistent_folder()
    {
        using var f = new EngineFixture(o => o with { LogToFile = true });
        f.Engine.Log.Warning("disk is nearly full");
        f.Engine.Dispose();

        var text = File.ReadAllText(Path.Combine(f.Engine.App.PersistentDataPath, EngineOptions.LogFileName));
        Assert.Contains("[warn] disk is nearly full", text, StringComparison.Ordinal);
    }
}
