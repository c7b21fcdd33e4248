using System.Text.Json;
using Ember.Code;
using Launchpad.Contract;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    private static int s_prepared;

    /// <summary>
    /// Pays, on a spare core, the first use of what the launcher's first steps run (the address checks, the version
    /// query's JSON, hashing, what downloaded code is checked against), so the main thread does not pay it before the
    /// window opens or while the launch screen waits.
    /// </summary>
    /// <remarks>
    /// Call it as early as the application can, before it creates its engine; only the first call in a process does
    /// anything. It changes nothing that the launcher does or logs: a step that comes first simply waits less.
    /// </remarks>
    public static void PrepareFirstSteps()
    {
        if (Interlocked.Exchange(ref s_prepared, 1) != 0)
        {
            return;
        }

        // A thread of its own: the first use of the thread pool itself costs the caller 2 to 3 ms, and the caller is
        // the main thread before its window opens.
        new Thread(static () =>
        {
            CodeRuntime.PrepareChecks();
            try
            {
                _ = LauncherOptions.Build.Problem();
                _ = CompactJson(VersionQuery.Fields("0", "", VersionQuery.Released));
                using (JsonDocument.Parse($$"""{"{{VersionAnswerKeys.AsmCore}}":"a","{{VersionAnswerKeys.ResVersion}}":0,"{{VersionAnswerKeys.IsAuditing}}":null}"""))
                {
                }

                _ = SandboxCache.Sha256Of([]);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Only time was to be saved here; the step itself meets whatever went wrong and reports it.
            }
        })
        {
            IsBackground = true,
            Name = "Launcher prepare",
        }.Start();
    }
}
