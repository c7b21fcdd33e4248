/*
 * Passes the command line and console streams to the player; its result becomes the process exit
 * code.
 */
using Launchpad.App;

return PlayerProgram.Start(args, Console.Out, Console.Error);
