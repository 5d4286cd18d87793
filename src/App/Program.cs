using System.Text;
using Wallmate.Engine.Assets.Templates;

namespace Wallmate.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        LargeAllocations.ReturnWhenFreed();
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

        if (options.SelfCheck)
        {
            return SelfCheck();
        }

        return new Launcher(options).Run();
    }

    // The ahead-of-time build is checked by packaging/build with this: what it cannot make fails the package.
    private static int SelfCheck()
    {
        TemplateCheck.Report report = TemplateCheck.Run(new ComponentTypes());
        foreach (string problem in report.Problems)
        {
            Console.WriteLine("self-check: " + problem);
        }

        Console.WriteLine($"self-check: {report.Members} template members of {report.Classes} component classes, {report.Problems.Count} that this build cannot set");
        return report.Problems.Count == 0 ? 0 : 1;
    }
}
