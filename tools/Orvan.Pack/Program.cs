/*
 * Runs the pack command on the console streams; its result becomes the process exit code.
 */
using Orvan.Pack;

return PackCommand.Run(args, Console.Out, Console.Error);
