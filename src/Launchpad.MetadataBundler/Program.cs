/*
 * Hands the arguments and console streams to the bundler; its result becomes the exit code.
 */
using Launchpad.MetadataBundler;

return BundlerProgram.Run(args, Console.Out, Console.Error);
