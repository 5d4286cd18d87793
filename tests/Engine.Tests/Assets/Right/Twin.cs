namespace Wallmate.Engine.Tests.Assets.Right;

/// <summary>Shares its simple name with Left.Twin.</summary>
public sealed class Twin : Component;
