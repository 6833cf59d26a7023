/*
 * Parses the command line into player options and returns the host's result as the exit code.
 */
using Cli;
using Player;

return ToolCommandLine.Run("Player", PlayerOptions.Command(), args, parsed => PlayerHost.Run(PlayerOptions.From(parsed)));
