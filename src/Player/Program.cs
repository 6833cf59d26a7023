using Engine;
using Engine.Raylib;
using Player;

PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args);
}
catch (FormatException ex)
{
    Console.Error.WriteLine("Player: " + ex.Message);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(PlayerOptions.HelpText());
    return 0;
}

return PlayerHost.Run(options);
