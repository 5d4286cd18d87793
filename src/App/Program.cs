/*
 * Turns the arguments into an exit code: 2 for a command line that fails to parse, 0 after
 * printing help or the version, otherwise what the launcher's run returns.
 */
using System.Text;

namespace Wallmate.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        LargeAllocations.ReturnWhenFreed();
        // Set before parsing, so the error, usage and version lines below are already written as
        // UTF-8.
        Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("Wallmate: " + e.Message + " (see --help)");
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine(DesktopLayout.Version);
            return 0;
        }

        return new Launcher(options).Run();
    }
}
