/*
 * Builds model and clip JSON from formulas, so that tests get a large rig without asset files.
 * Json assembles the whole tree, whose deformers, meshes, physics and procedural settings refer to
 * one another by id strings. GridMesh and Forms supply the meshes and their moved copies, WarpForm
 * and FaceForms the control points of the warps. Nothing here is random, so each call gives the
 * same content in new nodes.
 */
using System.Text.Json.Nodes;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Testing;

/// <summary>
/// A character-sized model made in code: 20 parameters, nested rotation and warp deformers, 30 grid
/// meshes of 66 vertices with one- and two-parameter keyforms, three hair chains, blink, breath, gaze.
/// </summary>
public static class CharacterModel
{
    /// <summary>
    /// Json picks each range and rest value from the name, so renaming an entry can change them.
    /// The ids are repeated as literals in the bindings, physics and clips and must match.
    /// </summary>
    public static readonly string[] ParameterIds =
    [
        "AngleX", "AngleY", "AngleZ", "BodyX", "BodyZ", "EyeLOpen", "EyeROpen", "EyeBallX", "EyeBallY", "BrowL",
        "BrowR", "MouthOpen", "MouthForm", "Breath", "HairFront", "HairSide", "HairBack", "Cheek", "ArmL", "ArmR",
    ];

    public static JsonObject Json()
    {
        var parameters = new JsonArray();
        foreach (string id in ParameterIds)
        {
            // Angle, Body and Hair names get -30 to 30 with rest 0; the others get 0 to 1, resting
            // at 1 when the name contains Open. AngleX thus rests at 0 and EyeLOpen at 1.
            bool angle = id.StartsWith("Angle", StringComparison.Ordinal) || id.StartsWith("Body", StringComparison.Ordinal) || id.StartsWith("Hair", StringComparison.Ordinal);
            parameters.Add(angle ? Parameter(id, -30, 30, 0) : Parameter(id, 0, 1, id.Contains("Open", StringComparison.Ordinal) ? 1 : 0));
        }

        // Parents come before children: Body, BodyWarp, Head, Face. Each one-parameter binding has
        // a form for each of its three keys, with the empty form at key 0, the parameter's rest
        // value.
        var deformers = new JsonArray(
            new JsonObject
            {
                ["id"] = "Body", ["type"] = "rotation", ["origin"] = Numbers(0, 400),
                ["bindings"] = new JsonArray(Binding(["BodyZ"], [[-30, 0, 30]], new JsonObject { ["angle"] = -8 }, new JsonObject(), new JsonObject { ["angle"] = 8 }))
            },
            new JsonObject
            {
                ["id"] = "BodyWarp", ["type"] = "warp", ["parent"] = "Body", ["rect"] = Numbers(-300, -800, 600, 800), ["columns"] = 4, ["rows"] = 4,
                ["bindings"] = new JsonArray(Binding(["BodyX"], [[-30, 0, 30]], WarpForm(-300, -800, 600, 800, 4, -20), new JsonObject(), WarpForm(-300, -800, 600, 800, 4, 20)))
            },
            new JsonObject
            {
                ["id"] = "Head", ["type"] = "rotation", ["parent"] = "BodyWarp", ["origin"] = Numbers(0, -500),
                ["bindings"] = new JsonArray(Binding(["AngleZ"], [[-30, 0, 30]], new JsonObject { ["angle"] = -15 }, new JsonObject(), new JsonObject { ["angle"] = 15 }))
            },
            new JsonObject
            {
                ["id"] = "Face", ["type"] = "warp", ["parent"] = "Head", ["rect"] = Numbers(-200, -300, 400, 300), ["columns"] = 3, ["rows"] = 3,
                ["bindings"] = new JsonArray(Binding(["AngleX", "AngleY"], [[-30, 0, 30], [-30, 0, 30]], FaceForms()))
            });
        string[] hair = ["HairFront", "HairSide", "HairBack"];
        foreach (string h in hair)
        {
            // The pivot turns with the parameter of the same name, which the physics below writes,
            // so the chain's swing reaches the hair meshes through it.
            deformers.Add(new JsonObject
            {
                ["id"] = h + "Pivot", ["type"] = "rotation", ["parent"] = "Head", ["origin"] = Numbers(0, -280),
                ["bindings"] = new JsonArray(Binding([h], [[-30, 0, 30]], new JsonObject { ["angle"] = -20 }, new JsonObject(), new JsonObject { ["angle"] = 20 }))
            });
        }

        var meshes = new JsonArray();
        // Mesh m takes parent m % 8 and driver m % 10. Mesh7 therefore hangs under Head, and the
        // Head hit area relies on that; reordering this list would move it.
        string[] parents = ["Face", "Face", "Face", "BodyWarp", "HairFrontPivot", "HairSidePivot", "HairBackPivot", "Head"];
        string[] drivers = ["EyeLOpen", "EyeROpen", "MouthOpen", "Breath", "Cheek", "BrowL", "BrowR", "ArmL", "ArmR", "MouthForm"];
        for (int m = 0; m < 30; m++)
        {
            // The remainders below spread the meshes out yet keep those under a warp inside its
            // rectangle: a Face mesh reaches x = -150 + 199 + 80 = 129 at most, below 200.
            string parent = parents[m % parents.Length];
            (float x, float y, float w, float h) = parent switch
            {
                "Face" => (-150f + (m * 7 % 200), -250f + (m * 11 % 150), 80f, 60f),
                "BodyWarp" => (-200f + (m * 13 % 200), -600f + (m * 17 % 400), 150f, 200f),
                "Head" => (-100f, -200f, 200f, 150f),
                _ => (-40f + (m % 3 * 20), 0f, 60f, 160f),
            };
            JsonObject mesh = GridMesh($"Mesh{m}", parent, x, y, w, h, 11, 6, m * 10);
            string driver = drivers[m % drivers.Length];
            // The form count must equal the product of the key counts: 2 keys by 3 make 6 forms, a
            // single driver with 2 keys makes 2. Every third mesh, starting with Mesh0, gets the
            // larger binding.
            mesh["bindings"] = m % 3 == 0
                ? new JsonArray(Binding([driver, "AngleX"], [[0, 1], [-30, 0, 30]], Forms(mesh, 6, 2f)))
                : new JsonArray(Binding([driver], [[0, 1]], Forms(mesh, 2, 3f)));
            meshes.Add(mesh);
        }

        var physics = new JsonArray();
        foreach (string h in hair)
        {
            physics.Add(new JsonObject
            {
                ["id"] = h,
                ["segments"] = new JsonArray(new JsonObject { ["length"] = 30 }, new JsonObject { ["length"] = 25 }, new JsonObject { ["length"] = 20 }),
                ["inputs"] = new JsonArray(
                    new JsonObject { ["parameter"] = "AngleX", ["kind"] = "position", ["weight"] = 0.6 },
                    new JsonObject { ["parameter"] = "AngleZ", ["kind"] = "angle", ["weight"] = 0.4 },
                    new JsonObject { ["parameter"] = "BodyX", ["kind"] = "position", ["weight"] = 0.3 }),
                ["outputs"] = new JsonArray(new JsonObject { ["parameter"] = h, ["segment"] = 2, ["scale"] = 1 }),
            });
        }

        // Procedural scales follow the parameter ranges: gaze at 30 spans AngleX, -30 does so for
        // AngleY with the sign turned, and breath at 0.5 plus or minus 0.5 covers 0 to 1.
        return new JsonObject
        {
            ["format"] = 1,
            ["parameters"] = parameters,
            ["deformers"] = deformers,
            ["meshes"] = meshes,
            ["physics"] = physics,
            ["hitAreas"] = new JsonArray(new JsonObject { ["id"] = "Head", ["mesh"] = "Mesh7" }, new JsonObject { ["id"] = "Body", ["polygon"] = Numbers(-200, -600, 200, -600, 200, 0, -200, 0) }),
            ["procedural"] = new JsonObject
            {
                ["blink"] = new JsonObject { ["parameters"] = Texts("EyeLOpen", "EyeROpen") },
                ["breath"] = new JsonArray(new JsonObject { ["parameter"] = "Breath", ["offset"] = 0.5, ["amplitude"] = 0.5, ["period"] = 3.5 }),
                ["gaze"] = new JsonObject
                {
                    ["center"] = Numbers(0, -600),
                    ["radius"] = 500,
                    ["parameters"] = new JsonArray(
                        new JsonObject { ["parameter"] = "AngleX", ["axis"] = "x", ["scale"] = 30 },
                        new JsonObject { ["parameter"] = "AngleY", ["axis"] = "y", ["scale"] = -30 },
                        new JsonObject { ["parameter"] = "EyeBallX", ["axis"] = "x", ["scale"] = 1 }),
                },
                ["lipSync"] = Texts("MouthOpen"),
            },
        };
    }

    /// <summary>A looping clip that turns the head and body, as an idle motion does.</summary>
    public static JsonObject IdleClip() => Clip(4f,
        Curve("AngleX", "linear", 0, -20, 2, 20, 4, -20),
        Curve("AngleZ", "linear", 0, 10, 1, -10, 3, 10, 4, 10),
        Curve("BodyX", "linear", 0, 0, 2, 15, 4, 0));

    /// <summary>A 0.3 s clip with fades, for plays and end callbacks in the middle of idle motion.</summary>
    public static JsonObject ShortClip()
    {
        // MouthForm is not in the idle clip, so both can play without writing to the same
        // parameter. The two fades of 0.1 s leave 0.1 s at full weight.
        JsonObject clip = Clip(0.3f, Curve("MouthForm", "linear", 0, 0, 0.3f, 1));
        clip["fadeIn"] = 0.1;
        clip["fadeOut"] = 0.1;
        return clip;
    }

    /// <summary>
    /// columns and rows must be at least 2, as the spacing divides by one less than each. Vertices
    /// go row by row, x before y, and the triangle indexes rely on that order.
    /// </summary>
    private static JsonObject GridMesh(string id, string parent, float x, float y, float w, float h, int columns, int rows, int drawOrder)
    {
        var vertices = new List<float>();
        var uvs = new List<float>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                vertices.Add(x + (w * c / (columns - 1)));
                vertices.Add(y + (h * r / (rows - 1)));
                uvs.Add((float)c / (columns - 1));
                uvs.Add((float)r / (rows - 1));
            }
        }

        var triangles = new List<float>();
        for (int r = 0; r < rows - 1; r++)
        {
            for (int c = 0; c < columns - 1; c++)
            {
                // Splits the cell whose first corner is i into two triangles. With 11 columns, row
                // 1 and column 2 give i = 13, so 13, 14, 24 and 14, 25, 24.
                int i = (r * columns) + c;
                triangles.AddRange([i, i + 1, i + columns, i + 1, i + columns + 1, i + columns]);
            }
        }

        return new JsonObject
        {
            ["id"] = id, ["texture"] = "atlas.png", ["drawOrder"] = drawOrder, ["parent"] = parent,
            ["vertices"] = Numbers([.. vertices]), ["uvs"] = Numbers([.. uvs]), ["triangles"] = Numbers([.. triangles]),
        };
    }

    private static JsonObject[] Forms(JsonObject mesh, int count, float step)
    {
        float[] rest = mesh["vertices"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        var forms = new JsonObject[count];
        for (int f = 0; f < count; f++)
        {
            // Even indexes are x and odd ones y. Form 0 equals the rest shape; form 1 with step 3
            // moves each vertex by 3 in x and -1.5 in y.
            float[] moved = rest.Select((v, i) => v + (i % 2 == 0 ? f * step : -f * step * 0.5f)).ToArray();
            forms[f] = new JsonObject { ["vertices"] = Numbers(moved) };
        }

        return forms;
    }

    /// <summary>
    /// cells must equal the warp's columns and rows, since the result has (cells + 1) squared
    /// points: 25 for 4 cells.
    /// </summary>
    private static JsonObject WarpForm(float x, float y, float w, float h, int cells, float shift)
    {
        var points = new List<float>();
        for (int r = 0; r <= cells; r++)
        {
            for (int c = 0; c <= cells; c++)
            {
                // The shift grows by row, so the first row stays put and the last moves by all of
                // it: shift 20 with 4 cells moves row 1 by 5.
                points.Add(x + (w * c / cells) + (shift * r / cells));
                points.Add(y + (h * r / cells));
            }
        }

        return new JsonObject { ["points"] = Numbers([.. points]) };
    }

    private static JsonObject[] FaceForms()
    {
        var forms = new JsonObject[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // i follows AngleX and j AngleY, with j running faster. For i = 2, j = 0 this is
                // form 6: the corner goes to (-175, -315) with shift 10. Form 4, the middle one,
                // equals the rest rectangle.
                forms[(i * 3) + j] = WarpForm(-200 + ((i - 1) * 25), -300 + ((j - 1) * 15), 400, 300, 3, (i - 1) * 10);
            }
        }

        return forms;
    }
}
