namespace Zelk.SimulatedHost;

/// <summary>How the simulated device answers the bridge.</summary>
public enum DeviceMode
{
    /// <summary>It draws the SDKs' sheets in the window and answers what the developer chooses.</summary>
    Interactive = 1,

    /// <summary>It answers at once, as a device where everything goes well.</summary>
    Auto = 2,

    /// <summary>It answers from a script file, call by call; calls the script does not name are answered as in <see cref="Auto"/>.</summary>
    Script = 3,
}

/// <summary>The device's switches: its mode (and script file), and whether to wipe what it remembers.</summary>
/// <param name="Mode">How it answers.</param>
/// <param name="ScriptPath">The script file, for <see cref="DeviceMode.Script"/>.</param>
/// <param name="Reset">Whether to forget the kept consent, session, purchases and ad counts before the first answer.</param>
public sealed record DeviceSettings(DeviceMode Mode, string? ScriptPath = null, bool Reset = false)
{
    /// <summary>The switches as a usage text lists them, one per line, indented.</summary>
    public const string SwitchesHelp = """
          --sdk MODE            how the simulated device answers the SDK bridge: interactive (sheets in the
                                window), auto (instant answers where everything goes well), script FILE (a JSON
                                list of answers per call; see the README)
          --sdk-reset           forget the device's consent, login session, purchases and ad counts (F5 in the window)
        """;

    /// <summary>Takes the device's switches out of <paramref name="args"/>; what is left goes back in <paramref name="rest"/>.</summary>
    /// <exception cref="ArgumentException">A mode that does not exist, or a script without its file.</exception>
    public static DeviceSettings FromArguments(IReadOnlyList<string> args, DeviceMode defaultMode, out List<string> rest)
    {
        ArgumentNullException.ThrowIfNull(args);
        var settings = new DeviceSettings(defaultMode);
        rest = [];
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--sdk-reset":
                    settings = settings with { Reset = true };
                    break;
                case "--sdk":
                    var mode = i + 1 < args.Count ? args[++i] : throw new ArgumentException("Option --sdk needs a mode: interactive, auto or script FILE.");
                    settings = mode switch
                    {
                        "interactive" => settings with { Mode = DeviceMode.Interactive, ScriptPath = null },
                        "auto" => settings with { Mode = DeviceMode.Auto, ScriptPath = null },
                        "script" => settings with
                        {
                            Mode = DeviceMode.Script,
                            ScriptPath = i + 1 < args.Count ? args[++i] : throw new ArgumentException("Option --sdk script needs a file."),
                        },
                        _ => throw new ArgumentException($"Unknown --sdk mode '{mode}'. Known: interactive, auto, script FILE."),
                    };
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        return settings;
    }
}
