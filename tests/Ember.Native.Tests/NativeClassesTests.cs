/*
 * Exercises the process-wide registry of native classes, from registration to call. A definition
 * built by chaining methods is registered, a handle is found by class name, and calls through the
 * handle are matched by method name, number of texts and whether a text is wanted back. Failures
 * arrive as different exceptions for a missing class, a missing method and a method that threw.
 * Disposing a registration frees its name, unless a later registration has taken that name over.
 */
namespace Ember.Native.Tests;

public sealed class NativeClassesTests
{
    // The registry is process-wide: every test uses a class name of its own.
    private static string UniqueName() => "test.native.C" + Guid.NewGuid().ToString("N");

    [Fact]
    public void Static_calls_pass_their_texts_in_order_and_return_the_text_or_null()
    {
        var name = UniqueName();
        // Keeps the texts of every call to Store; ToArray gives the list an array that it can hold
        // after the call has returned.
        var seen = new List<string?[]>();
        using var registration = NativeClasses.Register(new NativeClassDefinition(name)
            .AddMethod("Store", 2, args => seen.Add(args.ToArray()))
            .AddTextMethod("Join", 3, args => string.Join("|", args.ToArray()))
            .AddTextMethod("Nothing", 0, _ => null));

        var handle = NativeClasses.Find(name);
        // A null counts as a text, so this call matches the arity of 2 and the null arrives as
        // null.
        handle.Call("Store", "a", null);

        Assert.Equal(new string?[] { "a", null }, Assert.Single(seen));
        // The empty middle text keeps its place between the bars. string.Join writes a null the
        // same way, so this proves count and order, not that "" stays apart from null.
        Assert.Equal("x||z", handle.CallForText("Join", "x", "", "z"));
        Assert.Null(handle.CallForText("Nothing"));
    }

    [Theory]
    [InlineData("Missing", 2, false)] // no such name
    [InlineData("Store", 3, false)]   // wrong number of texts
    [InlineData("Store", 2, true)]    // returns nothing, asked for a text
    public void A_call_that_matches_no_method_fails_naming_the_class_and_method(string method, int count, bool forText)
    {
        var name = UniqueName();
        using var registration = NativeClasses.Register(new NativeClassDefinition(name).AddMethod("Store", 2, _ => { }));
        var handle = NativeClasses.Find(name);
        // Passed whole as the argument list, so its length is the number of texts: a count of 3
        // sends three nulls.
        var args = new string?[count];

        var error = Assert.Throws<NativeMethodNotFoundException>(() =>
        {
            if (forText)
            {
                handle.CallForText(method, args);
            }
            else
            {
                handle.Call(method, args);
            }
        });
        Assert.Equal(name, error.ClassName);
        Assert.Equal(method, error.MethodName);
        Assert.Contains($"'{method}' taking {count} texts", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_class_fails_when_the_handle_is_asked_for()
    {
        var name = UniqueName();
        // Find itself throws, before any method is named.
        var error = Assert.Throws<NativeClassNotFoundException>(() => NativeClasses.Find(name));
        Assert.Equal(name, error.ClassName);
        Assert.Contains(name, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_inside_the_native_method_reaches_the_caller_with_the_original_inside()
    {
        var name = UniqueName();
        // Held in a variable so that the test can check for this very instance inside the wrapper.
        var inner = new InvalidOperationException("host broke");
        using var registration = NativeClasses.Register(new NativeClassDefinition(name).AddTextMethod("Fail", 1, _ => throw inner));

        var error = Assert.Throws<NativeCallException>(() => NativeClasses.Find(name).CallForText("Fail", "x"));
        Assert.Same(inner, error.InnerException);
        Assert.Equal("Fail", error.MethodName);
        Assert.Contains("host broke", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_handle_reaches_whatever_is_registered_at_call_time()
    {
        var name = UniqueName();
        // Has no using, because the test disposes it by hand after it has been replaced.
        var first = NativeClasses.Register(new NativeClassDefinition(name).AddTextMethod("Who", 0, _ => "first"));
        var handle = NativeClasses.Find(name);
        Assert.Equal("first", handle.CallForText("Who"));

        // Registering a name that is already held replaces the earlier class instead of throwing.
        using var second = NativeClasses.Register(new NativeClassDefinition(name).AddTextMethod("Who", 0, _ => "second"));
        Assert.Equal("second", handle.CallForText("Who"));

        // The replaced registration no longer owns the name: disposing it leaves the second in place.
        first.Dispose();
        Assert.Equal("second", handle.CallForText("Who"));

        // The using disposes this registration again at the end of the test, so a second Dispose
        // has to be harmless.
        second.Dispose();
        Assert.False(NativeClasses.IsRegistered(name));
        // The handle looks its class up at each call, so one found earlier fails like Find once
        // the name is free.
        Assert.Throws<NativeClassNotFoundException>(() => handle.CallForText("Who"));
    }

    [Fact]
    public void Registering_takes_a_snapshot_and_duplicate_signatures_are_refused()
    {
        var name = UniqueName();
        var definition = new NativeClassDefinition(name).AddMethod("M", 1, _ => { });
        using var registration = NativeClasses.Register(definition);
        // Changes the definition after Register has read it; the registered class must not gain
        // this method.
        definition.AddMethod("Later", 0, _ => { });

        Assert.Throws<NativeMethodNotFoundException>(() => NativeClasses.Find(name).Call("Later"));
        // The duplicate is refused while the definition is being built, without waiting for
        // Register.
        Assert.Throws<ArgumentException>(() => definition.AddMethod("M", 1, _ => { }));
        // The same name with another arity or result kind is another method.
        definition.AddMethod("M", 2, _ => { }).AddTextMethod("M", 1, _ => "");
    }
}
