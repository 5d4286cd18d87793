using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>One program per data folder, run against the packaged program: a second start hands its request over.</summary>
public sealed class SecondStartPackageTests : SecondStartTests
{
    private protected override AppProgram App => AppProgram.Packaged;
}
