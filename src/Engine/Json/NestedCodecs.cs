using System.Diagnostics.CodeAnalysis;

namespace Wallmate.Engine.Json;

/// <summary>
/// Codecs for containers of containers (<c>List&lt;int[]&gt;</c>, <c>Dictionary&lt;string, List&lt;string&gt;&gt;</c>...),
/// made by reflection when a record first needs one. Written out in the container codecs, each container
/// type would name a deeper one without end (T[], T[][], List&lt;T[][]&gt;...), and an ahead-of-time compiler,
/// which makes every type the code can name, would never finish.
/// </summary>
internal static class NestedCodecs
{
    // The element is itself an array, a list or a dictionary, so a reference type: one compiled form of
    // each container codec serves all of them, in an ahead-of-time build as well.
    private const string SharedCode = "the element type is a reference type, served by the code shared by all reference types";

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050:RequiresDynamicCode", Justification = SharedCode)]
    public static JsonCodec Array(Type element, JsonCodec codec) =>
        (JsonCodec)Activator.CreateInstance(typeof(ArrayCodec<>).MakeGenericType(element), List(element, codec))!;

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050:RequiresDynamicCode", Justification = SharedCode)]
    public static JsonCodec List(Type element, JsonCodec codec) =>
        (JsonCodec)Activator.CreateInstance(typeof(ListCodec<>).MakeGenericType(element), codec)!;

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050:RequiresDynamicCode", Justification = SharedCode)]
    public static JsonCodec Dictionary(Type element, JsonCodec codec) =>
        (JsonCodec)Activator.CreateInstance(typeof(DictionaryCodec<>).MakeGenericType(element), codec)!;
}
