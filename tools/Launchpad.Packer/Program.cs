using Launchpad.Packer;

// Ctrl+C cancels the running command (a watch ends cleanly); the command line library hooks it.
return await PackerCli.RunAsync(args, Console.Out, Console.Error, errorIsTerminal: !Console.IsErrorRedirected);
