namespace Wallmate.Host.Desktop;

/// <summary>A D-Bus peer answered with a reply of another signature than the method has.</summary>
public sealed class DBusReplyShapeException(string got, string expected)
    : Exception($"a reply of signature '{got}' where '{expected}' was expected")
{
}
