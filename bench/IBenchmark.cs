namespace Wallmate.Bench;

/// <summary>One named benchmark; it measures everything it compares in the same run.</summary>
internal interface IBenchmark
{
    string Name { get; }

    IEnumerable<Figure> Run();
}
