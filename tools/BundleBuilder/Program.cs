using Wallmate.Tools.BundleBuilder;

return BuilderCommand.Run(args, Console.Out, Console.Error);
