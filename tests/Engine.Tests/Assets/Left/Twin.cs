namespace Wallmate.Engine.Tests.Assets.Left;

/// <summary>Shares its simple name with Right.Twin, so a template naming "Twin" is ambiguous.</summary>
public sealed class Twin : Component;
