using Pack;

PackOptions options;
try
{
    options = PackOptions.Parse(args);
}
catch (FormatException ex)
{
    Console.Error.WriteLine("Pack: " + ex.Message);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(PackOptions.Usage);
    return 0;
}

return Packer.Run(options, Console.Out, Console.Error);
