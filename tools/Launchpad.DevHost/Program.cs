/*
 * Runs the development host and returns its result as exit code.
 */
using Launchpad.DevHost;

return await DevHostProgram.RunAsync(args);
