namespace Wallmate.Host;

/// <summary>The bridge object the scene side calls by method name; it hands each call to its host.</summary>
internal sealed class HostBridge(DesktopHost host) : HostObject
{
    public override object? Call(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        switch (method)
        {
            case HostNames.SendMethod when args.Length == 1 && args[0] is null or string:
                host.ReceiveFromScene(args[0] as string);
                return null;
            case HostNames.ListenMethod when args is [HostProxy proxy]:
                host.RegisterListener(proxy);
                return null;
            default:
                throw new HostInteropException($"the host bridge has no method {method} taking ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
        }
    }
}
