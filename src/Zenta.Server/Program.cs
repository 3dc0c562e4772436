/*
 * Runs the command line; its result becomes the exit code.
 */
using Zenta.Server;

return await Cli.RunAsync(args);
