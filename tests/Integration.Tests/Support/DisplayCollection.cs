/*
 * Shares one XDisplay among the test classes in the "display" collection.
 */
namespace Wallmate.Integration.Tests.Support;

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "display";
}
