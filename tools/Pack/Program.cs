/*
 * Runs the packer on the parsed options; ToolCommandLine.Run's result becomes the exit code.
 */
using Cli;
using Pack;

return ToolCommandLine.Run("Pack", PackOptions.Command(), args, (parsed, stop) => Packer.Run(PackOptions.From(parsed), Console.Out, Console.Error, stop: stop.Token));
