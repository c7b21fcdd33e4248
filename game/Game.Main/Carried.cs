using Ember.Storage;
using Game.Core;

namespace Game.Main;

/// <summary>What the game keeps across a restart of its code in the same process: which screen is up and the running round's score.</summary>
/// <remarks>
/// A development host restarts the game on every save; coming back to the round being played, with its points, makes
/// the change show where it was made. A real start keeps nothing and shows the title.
/// </remarks>
internal static class Carried
{
    public const string ScreenKey = "starcatch.screen";
    public const string ScoreKey = "starcatch.round.score";

    /// <summary>Notes the screen and the round's score; called every frame, it writes only what changed.</summary>
    public static void Keep(HandOverStore store, StarRound? round)
    {
        var screen = round is { IsOver: false } ? "round" : "title";
        if (!store.TryRecall(ScreenKey, out var kept) || kept != screen)
        {
            store.Keep(ScreenKey, screen);
        }

        if (screen == "round")
        {
            var score = round!.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!store.TryRecall(ScoreKey, out var keptScore) || keptScore != score)
            {
                store.Keep(ScoreKey, score);
            }
        }
        else
        {
            store.Forget(ScoreKey);
        }
    }

    /// <summary>The score of the round to carry on, or null to show the title.</summary>
    public static int? RoundScore(HandOverStore store) =>
        store.TryRecall(ScreenKey, out var screen) && screen == "round"
        && store.TryRecall(ScoreKey, out var text) && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var score)
            ? score
            : null;
}
