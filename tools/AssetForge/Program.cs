using Wallmate.Tools.AssetForge;

ForgeOptions options;
try
{
    options = ForgeOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("bad option: " + e.Message);
    return 2;
}

try
{
    var forge = new Forge(options.AssetsDir, Console.Out);
    foreach (AssetKind kind in options.Kinds)
    {
        forge.Make(kind);
    }

    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ToolMissingException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
