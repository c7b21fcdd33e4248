using Launchpad.App;

return PlayerProgram.Run(args);
