using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The tray icon's tests, run against the packaged program: its menu in both languages, mute kept, Quit.</summary>
public sealed class TrayPackageTests : TrayTests
{
    private protected override AppProgram App => AppProgram.Packaged;
}
