/*
 * Turns the command line into one Forge run over the requested kinds, exiting with 0 on success, 2
 * when an option is rejected and 1 when a listed failure stops the loop.
 */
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
    var forge = new Forge(options.AssetsDir, Console.Out, options.PreviewDir);
    foreach (AssetKind kind in options.Kinds)
    {
        forge.Make(kind);
    }

    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or Wallmate.Rig.RigFormatException or UnauthorizedAccessException or ToolMissingException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
