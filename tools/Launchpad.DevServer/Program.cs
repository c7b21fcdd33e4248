/*
 * Passes the arguments on and returns the result as exit code.
 */
using Launchpad.DevServer;

return await DevServerProgram.RunAsync(args);
