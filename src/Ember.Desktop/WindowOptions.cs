namespace Ember.Desktop;

/// <summary>How the window host opens its window and when it stops by itself.</summary>
public sealed record WindowOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 960;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 600;

    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Ember";

    /// <summary>When set, the frame after this many frames is saved as a PNG to <see cref="ScreenshotPath"/> and the host stops.</summary>
    public int? ScreenshotAfterFrames { get; init; }

    /// <summary>Where the screenshot goes.</summary>
    public string ScreenshotPath { get; init; } = "screenshot.png";

    /// <summary>When set, the host stops after this many frames.</summary>
    public int? ExitAfterFrames { get; init; }

    /// <summary>The colour the window shows before the first frame is drawn, so it never flashes black.</summary>
    public Drawing.Color Background { get; init; } = Drawing.Color.Black;

    /// <summary>Whether the log overlay is shown at start; F1 toggles it.</summary>
    public bool ShowLogOverlay { get; init; }

    /// <summary>The window's switches as a usage text lists them, one per line, indented.</summary>
    public const string SwitchesHelp = """
          --screenshot PATH     save the frame after 120 frames (or --screenshot-after N) as a PNG, then exit
          --screenshot-after N  the frame that --screenshot saves
          --frames N            exit after N frames
          --overlay             show the log overlay at start (F1 toggles it)
        """;

    /// <summary>Reads the host's own switches (--screenshot PATH, --frames N, --screenshot-after N, --overlay) from a command line.</summary>
    /// <remarks>These steer the window only, for tests and the README; the application reads nothing else from it.</remarks>
    public static WindowOptions FromArguments(IReadOnlyList<string> args, WindowOptions? defaults = null)
    {
        var options = defaults ?? new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Option {args[i]} needs a value.");
            options = args[i] switch
            {
                "--screenshot" => options with { ScreenshotPath = Next(), ScreenshotAfterFrames = options.ScreenshotAfterFrames ?? 120 },
                "--screenshot-after" => options with { ScreenshotAfterFrames = ParseCount(Next()) },
                "--frames" => options with { ExitAfterFrames = ParseCount(Next()) },
                "--overlay" => options with { ShowLogOverlay = true },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'. Known: --screenshot PATH, --screenshot-after N, --frames N, --overlay."),
            };
        }

        return options;
    }

    private static int ParseCount(string text) =>
        int.TryParse(text, out var n) && n > 0 ? n : throw new ArgumentException($"'{text}' is not a positive number of frames.");
}
