using Ember.Drawing;

namespace Zelk.SimulatedHost;

/// <summary>One choice of a device sheet: its label, what the bridge will be answered, and what choosing it does.</summary>
/// <param name="Label">The button's text.</param>
/// <param name="Answer">What the bridge will answer, shown under the buttons while the choice is in focus.</param>
/// <param name="Choose">Sends the answer and updates the device's state.</param>
/// <param name="IsCancel">Whether Esc chooses it.</param>
public sealed record SheetChoice(string Label, string Answer, Action Choose, bool IsCancel = false)
{
    /// <summary>Whether it can be chosen now; an ad's reward only once the ad has run.</summary>
    public Func<bool> Enabled { get; init; } = static () => true;
}

/// <summary>A sheet the simulated device draws over the game, as a phone's SDK draws its own: a title, lines, choices.</summary>
/// <param name="Kind">What the sheet is for ("consent", "login", "payment", "ad", "support"), for tests and the log.</param>
/// <param name="Title">The sheet's title.</param>
/// <param name="Lines">The lines under the title; read each frame, so a countdown can move.</param>
/// <param name="Choices">The buttons, top to bottom; keys 1 to 9 choose them too.</param>
public sealed record DeviceSheet(string Kind, string Title, Func<IReadOnlyList<string>> Lines, IReadOnlyList<SheetChoice> Choices)
{
    /// <summary>The sheet's colour of emphasis.</summary>
    public Color Accent { get; init; } = new(70, 130, 230);
}
