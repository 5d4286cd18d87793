using Wallmate.Engine.Animation;
using Wallmate.Rig;
using Wallmate.Tools.BundleBuilder;

// Every asset type the program loads must be known here too, or its files would be packed as plain text.
RigAssets.Register();
AnimationAssets.Register();
return BuilderCommand.Run(args, Console.Out, Console.Error);
