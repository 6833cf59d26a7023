using Cli;
using Player;

return ToolCommandLine.Run("Player", PlayerOptions.Command(), args, (parsed, stop) => PlayerHost.Run(PlayerOptions.From(parsed), stop));
