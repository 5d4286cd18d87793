/*
 * Holds the entry points and shared helpers that turn a model's JSON into a RigModel. The byte
 * overload of Read opens the document and calls one reader per section, passing a single
 * ModelContext along. Parameters, parts, deformers and meshes register their ids there and later
 * sections look them up, so the order of the calls is part of the logic. An id's index is its
 * object's position in the array returned for its kind. A failed check throws, so no partial model
 * is returned.
 */
using System.Text.Json;
using Wallmate.Engine.Json;
using Wallmate.Rig.Model;

namespace Wallmate.Rig.Loading;

/// <summary>
/// Reads a model file (JSON, format 1) and checks everything in it; a file it refuses raises a
/// <see cref="RigFormatException"/> naming the file and the place. Ids are resolved to indices here, so
/// that evaluation never looks up a string.
/// </summary>
public static partial class RigModelReader
{
    public const string Extension = ".model.json";

    internal const int MaxKeysPerParameter = 64;
    internal const int MaxGridCells = 64;
    internal const int MaxVertices = ushort.MaxValue + 1;

    /// <param name="bytes">The file's bytes.</param>
    /// <param name="fileName">How errors name the file ("sample_chara.model.json"); the model's name is this without its extension.</param>
    public static RigModel Read(byte[] bytes, string fileName)
    {
        using JsonDocument document = RigJson.Open(bytes, fileName, out JsonCursor root);
        string name = StripExtension(fileName);
        var context = new ModelContext(fileName);
        // Parameters come first because deformers, meshes, physics and procedural settings refer
        // to them. Parts and deformers must precede meshes, and meshes must precede hit areas;
        // swapping these would make good references fail as unknown.
        RigParameter[] parameters = ReadParameters(root, context);
        RigPart[] parts = ReadParts(root, context);
        RigDeformer[] deformers = ReadDeformers(root, context);
        RigMesh[] meshes = ReadMeshes(root, context);
        RigHitArea[] hitAreas = ReadHitAreas(root, context);
        PhysicsChainDefinition[] physics = ReadPhysics(root, context);
        ProceduralSettings procedural = ReadProcedural(root, context);
        return new RigModel(name, parameters, parts, deformers, meshes, hitAreas, physics, procedural);
    }

    public static RigModel Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Read(File.ReadAllBytes(path), System.IO.Path.GetFileName(path));
    }

    /// <summary>
    /// Drops the directory and the first matching extension, ignoring case; MotionClipReader uses
    /// it for clip names as well. 'a/hero.model.json' becomes 'hero'.
    /// </summary>
    internal static string StripExtension(string fileName)
    {
        string file = fileName[(fileName.LastIndexOfAny(['/', '\\']) + 1)..];
        // The longer endings are tried before '.json', or 'hero.model.json' would become
        // 'hero.model'.
        foreach (string extension in (ReadOnlySpan<string>)[Extension, MotionClipReader.Extension, ".json"])
        {
            // The strict length test keeps the name from ending up empty: a file called '.json'
            // keeps its name.
            if (file.Length > extension.Length && file.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                return file[..^extension.Length];
            }
        }

        return file;
    }

    private static IEnumerable<JsonCursor> OptionalItems(JsonCursor node, string name) =>
        node.OptionalChild(name)?.Items() ?? [];

    private static RigParameter[] ReadParameters(JsonCursor root, ModelContext context)
    {
        var list = new List<RigParameter>();
        foreach (JsonCursor item in root.Child("parameters").Items())
        {
            string id = context.NewId(item, "parameter", context.Parameters);
            float min = item.Float("min");
            float max = item.Float("max");
            if (!(min <= max))
            {
                throw item.Fail($"parameter '{id}': min {JsonCursor.Format(min)} is above max {JsonCursor.Format(max)}");
            }

            // Only once the range is known to be one: clamping into a reversed range throws.
            float fallback = item.Float("default", Math.Clamp(0f, min, max));

            // A default left out is 0 pulled into the range, so 5 for a range of 5..10, and
            // passes. One written in the file is not clamped but refused when outside.
            if (fallback < min || fallback > max)
            {
                throw item.Fail($"parameter '{id}': default {JsonCursor.Format(fallback)} is outside {JsonCursor.Format(min)}..{JsonCursor.Format(max)}");
            }

            list.Add(new RigParameter(id, min, max, fallback));
        }

        return [.. list];
    }

    private static RigPart[] ReadParts(JsonCursor root, ModelContext context)
    {
        var list = new List<RigPart>();
        foreach (JsonCursor item in OptionalItems(root, "parts"))
        {
            string id = context.NewId(item, "part", context.Parts);
            list.Add(new RigPart(id, item.FloatIn("opacity", 1f, 0f, 1f)));
        }

        return [.. list];
    }

    private static RigHitArea[] ReadHitAreas(JsonCursor root, ModelContext context)
    {
        var list = new List<RigHitArea>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonCursor item in OptionalItems(root, "hitAreas"))
        {
            string id = context.NewId(item, "hit area", seen);
            string? mesh = item.OptionalString("mesh");
            JsonCursor? polygon = item.OptionalChild("polygon");
            // The two sides are equal when both are given or both are missing, so one test refuses
            // the two cases.
            if ((mesh is null) == (polygon is null))
            {
                throw item.Fail($"hit area '{id}' needs exactly one of 'mesh' and 'polygon'");
            }

            if (mesh is not null)
            {
                list.Add(new RigHitArea(id, context.Resolve(item.Child("mesh"), mesh, context.Meshes, "mesh"), []));
                continue;
            }

            float[] points = polygon!.Value.FloatArray();
            if (points.Length < 6 || points.Length % 2 != 0)
            {
                throw polygon.Value.Fail($"a polygon needs at least 3 points as x, y pairs, found {points.Length} numbers");
            }

            // -1 says there is no mesh and the points carry the area; the mesh case above is the
            // reverse, an index with no points.
            list.Add(new RigHitArea(id, -1, points));
        }

        return [.. list];
    }

    /// <summary>Ids seen so far, by kind, so that references resolve and duplicates are refused.</summary>
    internal sealed class ModelContext(string file)
    {
        public string File { get; } = file;

        public Dictionary<string, int> Parameters { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, int> Parts { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, int> Deformers { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, int> Meshes { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Reads the 'id' of an item and gives it the next index, which is seen.Count before the
        /// insert, so the first is 0. Callers must add exactly one object per call to their list,
        /// in the same order, or indices and positions drift apart. The maps passed in compare
        /// ordinally, so 'Arm' and 'arm' are two ids.
        /// </summary>
        public string NewId(JsonCursor item, string kind, Dictionary<string, int> seen)
        {
            item.ExpectObject();
            string id = item.String("id");
            if (id.Length == 0)
            {
                throw item.Child("id").Fail($"a {kind} id is empty");
            }

            if (!seen.TryAdd(id, seen.Count))
            {
                throw item.Child("id").Fail($"{kind} '{id}' is defined twice");
            }

            return id;
        }

        /// <summary>
        /// Finds only ids registered before the call. The cursor 'at' serves just to place the
        /// error in the file.
        /// </summary>
        public int Resolve(JsonCursor at, string id, Dictionary<string, int> known, string kind)
        {
            if (!known.TryGetValue(id, out int index))
            {
                throw at.Fail($"unknown {kind} '{id}'");
            }

            return index;
        }

        public int Parameter(JsonCursor at) => Resolve(at, at.AsString(), Parameters, "parameter");
    }
}
