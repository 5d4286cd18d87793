namespace Wallmate.Render.Tests.Support;

/// <summary>The window tests share one display and run one at a time: raylib has one window per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "display";
}
