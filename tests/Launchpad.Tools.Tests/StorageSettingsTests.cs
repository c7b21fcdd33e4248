/*
 * Builds DevBackendOptions from in-memory key and value pairs through WithStorageSettings, so the
 * tests need neither environment variables nor a settings file. Valid settings are compared with
 * the typed options they become. Invalid ones must raise a PublishingException whose message names
 * the setting.
 */
using Launchpad.DevServer;
using Launchpad.Publishing;
using Microsoft.Extensions.Configuration;

namespace Launchpad.Tools.Tests;

/// <summary>The backend's storage settings as the environment or appsettings.json give them.</summary>
public sealed class StorageSettingsTests
{
    private static DevBackendOptions Read(params (string Key, string Value)[] values) =>
        new DevBackendOptions().WithStorageSettings(new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value)))
            .Build());

    [Fact]
    public void Settings_are_read_by_name_and_a_wrong_one_is_named()
    {
        var options = Read(
            ("Database", "Host=db;Database=launchpad;Username=launchpad"),
            ("TrustedProxies", "10.0.0.5, 10.0.0.6"),
            ("VersionCacheSeconds", "2.5"),
            ("Reports:QueueCapacity", "50"),
            ("Reports:MaxAge", "1.00:00:00"),
            ("Reports:PerClientPerMinute", "0"));

        Assert.Equal("Host=db;Database=launchpad;Username=launchpad", options.Database);
        Assert.Equal(["10.0.0.5", "10.0.0.6"], options.TrustedProxies);
        Assert.Equal(TimeSpan.FromSeconds(2.5), options.VersionCacheLifetime);
        // "1.00:00:00" reads as one day, and a per-client limit of 0 is kept as given. BatchSize
        // was not supplied, so 500 is its default.
        Assert.Equal((50, TimeSpan.FromDays(1), 0, 500), (options.Reports.QueueCapacity, options.Reports.MaxAge, options.Reports.PerClientPerMinute, options.Reports.BatchSize));
        // An indexed key, the form a JSON array takes in configuration, yields a list just as the
        // comma-separated text does.
        Assert.Equal(["10.0.0.7"], Read(("TrustedProxies:0", "10.0.0.7")).TrustedProxies);
        Assert.Null(Read().Database);

        Assert.Contains("QueueCapacity", Assert.Throws<PublishingException>(() => Read(("Reports:QueueCapacity", "many"))).Message, StringComparison.Ordinal);
        // The lambda goes on to Validate because 0 is a well-formed number and wrong only by its
        // range.
        Assert.Contains("BatchSize must be at least 1", Assert.Throws<PublishingException>(() => Read(("Reports:BatchSize", "0")).Reports.Validate()).Message, StringComparison.Ordinal);
    }
}
