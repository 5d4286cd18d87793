namespace Wallmate.Engine.Json;

/// <summary>
/// The second step of building a record codec: the registry registers the codec first and hands it its
/// fields after, so a record that refers to itself finds its own codec while its fields resolve.
/// </summary>
internal interface IRecordBinding
{
    void Bind(FieldBinding[] fields);
}
