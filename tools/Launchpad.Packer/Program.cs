using Launchpad.Packer;

return PackerCli.Run(args, Console.Out, Console.Error, showProgress: !Console.IsErrorRedirected);
