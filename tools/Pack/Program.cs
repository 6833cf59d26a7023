/*
 * Parses the arguments and runs the packer, returning its exit code.
 */
using Cli;
using Pack;

return ToolCommandLine.Run("Pack", PackOptions.Command(), args, parsed => Packer.Run(PackOptions.From(parsed), Console.Out, Console.Error));
