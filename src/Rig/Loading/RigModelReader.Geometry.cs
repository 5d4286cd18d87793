/*
 * Reads deformers and meshes together with the bindings that tie their shape to parameters.
 * ReadDeformers must run before ReadMeshes, because meshes name deformers as parents and the
 * shared ModelContext holds only the ids read so far. Each object has a flat array of rest values;
 * ReadBindings calls back into the object's own reader for the absolute values of a form, then
 * stores the differences from rest. Positions in the returned arrays are the indices that other
 * objects hold, so the order in the file matters.
 */
using Wallmate.Engine.Json;
using Wallmate.Rig.Model;

namespace Wallmate.Rig.Loading;

public static partial class RigModelReader
{
    internal const float MinWarpSize = 1e-3f;

    private static RigDeformer[] ReadDeformers(JsonCursor root, ModelContext context)
    {
        var list = new List<RigDeformer>();
        foreach (JsonCursor item in OptionalItems(root, "deformers"))
        {
            item.ExpectObject();
            string id = item.String("id");
            int parent = -1;
            JsonCursor? parentNode = item.OptionalChild("parent");
            if (parentNode is not null)
            {
                string parentId = parentNode.Value.AsString();
                // The lookup comes before this deformer's own id is added, so a parent is an
                // earlier entry with a smaller index. Chains of parents therefore can't loop, and
                // a pass in array order meets a parent before its children. Adding the id first
                // would let a deformer find itself.
                if (!context.Deformers.TryGetValue(parentId, out parent))
                {
                    throw parentNode.Value.Fail(parentId == id
                        ? $"deformer '{id}' cannot be its own parent"
                        : $"parent '{parentId}' of deformer '{id}' is unknown or comes after it (parents come first)");
                }
            }

            // Called for its checks and to register the id, which was already read above for the
            // parent messages. The index it assigns matches the place in the list, as one deformer
            // is added per pass.
            context.NewId(item, "deformer", context.Deformers);
            float opacity = item.FloatIn("opacity", 1f, 0f, 1f);
            string type = item.String("type");
            RigDeformer deformer = type switch
            {
                "rotation" => ReadRotation(item, context, id, parent, opacity),
                "warp" => ReadWarp(item, context, id, parent, opacity),
                _ => throw item.Child("type").Fail($"deformer '{id}': type '{type}' is neither 'rotation' nor 'warp'"),
            };
            list.Add(deformer);
        }

        return [.. list];
    }

    private static RigDeformer ReadRotation(JsonCursor item, ModelContext context, string id, int parent, float opacity)
    {
        float[] origin = Pair(item.OptionalChild("origin"), 0f, 0f);
        // Layout of the rest values: origin x, origin y, angle, scale. The callback below fills
        // the same four slots, and a value a form leaves out falls back to rest, so its delta is
        // 0. With a rest angle of 10, a form angle of 25 is stored as 15.
        float[] rest = [origin[0], origin[1], item.Float("angle", 0f), item.Float("scale", 1f)];
        RigBinding[] bindings = ReadBindings(item, context, rest, (form, values) =>
        {
            float[] formOrigin = Pair(form.OptionalChild("origin"), rest[0], rest[1]);
            values[0] = formOrigin[0];
            values[1] = formOrigin[1];
            values[2] = form.Float("angle", rest[2]);
            values[3] = form.Float("scale", rest[3]);
        });
        return new RigDeformer(id, DeformerKind.Rotation, parent, rest, opacity, bindings);
    }

    private static RigDeformer ReadWarp(JsonCursor item, ModelContext context, string id, int parent, float opacity)
    {
        JsonCursor rectNode = item.Child("rect");
        float[] rect = rectNode.FloatArray();
        // The negated comparisons would also refuse NaN. The rectangle is required even when
        // 'points' are given, as it is stored with the deformer.
        if (rect.Length != 4 || !(rect[2] >= MinWarpSize) || !(rect[3] >= MinWarpSize))
        {
            throw rectNode.Fail($"deformer '{id}': rect is [left, top, width, height] with a width and height of at least {JsonCursor.Format(MinWarpSize)}");
        }

        int columns = item.Int("columns");
        int rows = item.Int("rows");
        if (columns < 1 || rows < 1 || columns > MaxGridCells || rows > MaxGridCells)
        {
            throw item.Fail($"deformer '{id}': a warp grid has 1 to {MaxGridCells} columns and rows, found {columns} x {rows}");
        }

        // There is one more grid point than cells in each direction, with an x and a y for each
        // point. The limits just checked cap this at 65 * 65 * 2 = 8450.
        int count = (columns + 1) * (rows + 1) * 2;
        float[] rest;
        JsonCursor? pointsNode = item.OptionalChild("points");
        if (pointsNode is null)
        {
            rest = new float[count];
            // Spreads the points evenly over the rectangle, row by row, so point (r, c) starts at
            // slot (r * (columns + 1) + c) * 2. For rect [0, 0, 100, 50] with 2 columns and 1 row
            // there are 12 numbers, and r = 1, c = 1 puts 50, 50 into slots 8 and 9.
            for (int r = 0, i = 0; r <= rows; r++)
            {
                for (int c = 0; c <= columns; c++, i += 2)
                {
                    rest[i] = rect[0] + rect[2] * c / columns;
                    rest[i + 1] = rect[1] + rect[3] * r / rows;
                }
            }
        }
        else
        {
            rest = ExactFloats(pointsNode.Value, count, $"({columns} + 1) x ({rows} + 1) points");
        }

        RigBinding[] bindings = ReadBindings(item, context, rest, (form, values) =>
        {
            JsonCursor? points = form.OptionalChild("points");
            (points is null ? rest : ExactFloats(points.Value, count, $"({columns} + 1) x ({rows} + 1) points")).CopyTo(values, 0);
        });
        return new RigDeformer(id, DeformerKind.Warp, parent, rest, opacity, bindings)
        {
            RectX = rect[0],
            RectY = rect[1],
            RectWidth = rect[2],
            RectHeight = rect[3],
            Columns = columns,
            Rows = rows,
        };
    }

    private static RigMesh[] ReadMeshes(JsonCursor root, ModelContext context)
    {
        var list = new List<RigMesh>();
        // One entry per mesh, in the same order as the list. Masks may name meshes further down
        // the file, so they are only noted here and resolved once all mesh ids are known.
        var maskNames = new List<(JsonCursor Node, string[] Ids)>();
        foreach (JsonCursor item in root.Child("meshes").Items())
        {
            string id = context.NewId(item, "mesh", context.Meshes);
            string texture = item.String("texture");
            // A separator, '..' or a control character is enough for refusal, so 'skins/a.png' and
            // even 'a..b.png' fail.
            if (texture.Length == 0 || texture.Contains('/', StringComparison.Ordinal) || texture.Contains('\\', StringComparison.Ordinal)
                || texture.Contains("..", StringComparison.Ordinal) || texture.Any(char.IsControl))
            {
                throw item.Child("texture").Fail($"mesh '{id}': texture '{texture}' is not a plain file name beside the model");
            }

            // -1 marks a mesh with no parent or, below, no part; an id that is given must already
            // be known.
            int parent = item.OptionalChild("parent") is { } parentNode ? context.Resolve(parentNode, parentNode.AsString(), context.Deformers, "deformer") : -1;
            int part = item.OptionalChild("part") is { } partNode ? context.Resolve(partNode, partNode.AsString(), context.Parts, "part") : -1;
            string blendName = item.OptionalString("blend") ?? "normal";
            BlendMode blend = blendName switch
            {
                "normal" => BlendMode.Normal,
                "additive" => BlendMode.Additive,
                "multiply" => BlendMode.Multiply,
                _ => throw item.Child("blend").Fail($"mesh '{id}': blend '{blendName}' is not normal, additive or multiply"),
            };
            float opacity = item.FloatIn("opacity", 1f, 0f, 1f);

            JsonCursor verticesNode = item.Child("vertices");
            float[] vertices = verticesNode.FloatArray();
            // Three vertices are the least that make a triangle. The upper limit of 65536 lets the
            // highest index, 65535, still fit a ushort in ReadTriangles.
            if (vertices.Length < 6 || vertices.Length % 2 != 0 || vertices.Length / 2 > MaxVertices)
            {
                throw verticesNode.Fail($"mesh '{id}': vertices are 3 to {MaxVertices} x, y pairs, found {vertices.Length} numbers");
            }

            float[] uvs = ExactFloats(item.Child("uvs"), vertices.Length, "one u, v pair per vertex");
            ushort[] triangles = ReadTriangles(item.Child("triangles"), id, vertices.Length / 2);
            RigBinding[] bindings = ReadBindings(item, context, vertices, (form, values) =>
            {
                JsonCursor? formVertices = form.OptionalChild("vertices");
                (formVertices is null ? vertices : ExactFloats(formVertices.Value, vertices.Length, "one x, y pair per vertex")).CopyTo(values, 0);
            });

            if (item.OptionalChild("masks") is { } masksNode)
            {
                maskNames.Add((masksNode, masksNode.Items().Select(m => m.AsString()).ToArray()));
            }
            else
            {
                maskNames.Add((item, []));
            }

            // The mask array is made at its final length but holds zeros until the loop after this
            // one. maskNames[^1] is this mesh's entry, so it must have been added first.
            list.Add(new RigMesh(id, texture, item.Int("drawOrder", 0), blend, parent, part, opacity, vertices, uvs, triangles, new int[maskNames[^1].Ids.Length], bindings));
        }

        for (int m = 0; m < list.Count; m++)
        {
            (JsonCursor node, string[] ids) = maskNames[m];
            // Writes go into the array given to the RigMesh constructor, which works only while
            // Masks hands back that same array as an int[].
            var masks = (int[])list[m].Masks;
            for (int i = 0; i < ids.Length; i++)
            {
                masks[i] = context.Resolve(node[i], ids[i], context.Meshes, "mask mesh");
                if (masks[i] == m)
                {
                    throw node[i].Fail($"mesh '{list[m].Id}' cannot mask itself");
                }
            }
        }

        return [.. list];
    }

    private static ushort[] ReadTriangles(JsonCursor node, string mesh, int vertexCount)
    {
        int count = node.Count;
        if (count == 0 || count % 3 != 0)
        {
            throw node.Fail($"mesh '{mesh}': triangles are index triples, found {count} indices");
        }

        var triangles = new ushort[count];
        int i = 0;
        foreach (JsonCursor index in node.Items())
        {
            int value = index.AsInt();
            // The check must precede the cast: without it, 65536 would wrap to 0 and -1 to 65535,
            // quietly naming other vertices.
            if (value < 0 || value >= vertexCount)
            {
                throw index.Fail($"mesh '{mesh}': index {value} is out of range ({vertexCount} vertices)");
            }

            triangles[i++] = (ushort)value;
        }

        return triangles;
    }

    private static float[] ExactFloats(JsonCursor node, int count, string what)
    {
        float[] values = node.FloatArray();
        if (values.Length != count)
        {
            throw node.Fail($"expected {count} numbers ({what}), found {values.Length}");
        }

        return values;
    }

    /// <summary>
    /// A missing node gives the fallback x, y; a given one must hold exactly two numbers, so half a
    /// pair is refused and not filled in.
    /// </summary>
    private static float[] Pair(JsonCursor? node, float x, float y)
    {
        if (node is null)
        {
            return [x, y];
        }

        float[] pair = node.Value.FloatArray();
        if (pair.Length != 2)
        {
            throw node.Value.Fail($"expected [x, y], found {pair.Length} numbers");
        }

        return pair;
    }

    /// <summary>Reads the bindings of one object; <paramref name="readForm"/> fills a form's absolute values (rest where it leaves them out).</summary>
    private static RigBinding[] ReadBindings(JsonCursor item, ModelContext context, float[] rest, Action<JsonCursor, float[]> readForm)
    {
        var list = new List<RigBinding>();
        foreach (JsonCursor binding in OptionalItems(item, "bindings"))
        {
            binding.ExpectObject();
            JsonCursor parametersNode = binding.Child("parameters");
            int dimensions = parametersNode.Count;
            if (dimensions is < 1 or > 3)
            {
                throw parametersNode.Fail($"a binding has 1 to 3 parameters, found {dimensions}");
            }

            var parameters = new int[dimensions];
            for (int d = 0; d < dimensions; d++)
            {
                parameters[d] = context.Parameter(parametersNode[d]);
                // Searches only the d entries before this one; a search over the whole array would
                // find the entry just written and refuse every binding.
                if (Array.IndexOf(parameters, parameters[d], 0, d) >= 0)
                {
                    throw parametersNode[d].Fail($"parameter '{parametersNode[d].AsString()}' appears twice in one binding");
                }
            }

            JsonCursor keysNode = binding.Child("keys");
            if (keysNode.Count != dimensions)
            {
                throw keysNode.Fail($"expected one key list per parameter ({dimensions}), found {keysNode.Count}");
            }

            var keys = new float[dimensions][];
            // Ends up as the product of the key counts, since there is one form for each
            // combination of keys: 3 keys by 2 keys need 6 forms.
            int formCount = 1;
            for (int d = 0; d < dimensions; d++)
            {
                keys[d] = keysNode[d].FloatArray();
                if (keys[d].Length is < 1 or > MaxKeysPerParameter)
                {
                    throw keysNode[d].Fail($"a parameter has 1 to {MaxKeysPerParameter} keys, found {keys[d].Length}");
                }

                for (int k = 1; k < keys[d].Length; k++)
                {
                    if (!(keys[d][k] > keys[d][k - 1]))
                    {
                        throw keysNode[d][k].Fail($"keys must increase: {JsonCursor.Format(keys[d][k])} follows {JsonCursor.Format(keys[d][k - 1])}");
                    }
                }

                formCount *= keys[d].Length;
            }

            JsonCursor formsNode = binding.Child("forms");
            if (formsNode.Count != formCount)
            {
                throw formsNode.Fail($"the key grid {string.Join(" x ", keys.Select(k => k.Length))} needs {formCount} forms, found {formsNode.Count}");
            }

            int stride = rest.Length;
            // Form f takes the slots from f * stride on. With a stride of 4, form 2 fills slots 8
            // to 11.
            var deltas = new float[formCount * stride];
            var opacities = new float[formCount];
            // One buffer serves all forms of the binding, so readForm must write each slot; one it
            // skipped would keep the value of the form before.
            var values = new float[stride];
            int f = 0;
            foreach (JsonCursor form in formsNode.Items())
            {
                form.ExpectObject();
                readForm(form, values);
                for (int i = 0; i < stride; i++)
                {
                    deltas[(f * stride) + i] = values[i] - rest[i];
                }

                // A form's opacity is a factor on the object's own, so that several bindings multiply.
                opacities[f] = form.FloatIn("opacity", 1f, 0f, 1f);
                f++;
            }

            list.Add(new RigBinding(parameters, keys, deltas, opacities, stride));
        }

        return [.. list];
    }
}
