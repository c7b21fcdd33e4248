/*
 * Builds one engine with the showcase scene attached and runs it in a window set up from the
 * command line.
 */
using Ember;
using Ember.Desktop;
using Launchpad.App;

var window = WindowOptions.FromArguments(args, new WindowOptions { Title = "Launchpad" });
using var engine = new Engine(EngineOptions.ForApplication("Launchpad", "Launchpad") with
{
    AppVersion = typeof(ShowcaseScene).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
});
engine.TargetFrameRate = 60;
engine.World.Create("Showcase").Attach<ShowcaseScene>();
new WindowHost(window).Run(engine);
