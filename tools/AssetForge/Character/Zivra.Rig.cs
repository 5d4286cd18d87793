/*
 * Builds the character's model JSON and texture atlas from painted layers. Build paints the
 * layers, packs them into one atlas, and turns each layer's outline into a triangle mesh, except
 * the mouth, which MouthMesh lays out as a regular grid. Bindings are then sampled by passing rest
 * vertices through motion functions such as TurnHead and Sway at chosen parameter keys. Deformers
 * carry the larger rotations, and hit areas are cut from the outlines that Hull stored along the
 * way, so the meshes must exist before the hit areas. Coordinates are in model space with y
 * growing downwards, while mesh vertices are stored relative to their parent's pivot.
 */
using Wallmate.Tools.AssetForge.Painting;

namespace Wallmate.Tools.AssetForge.Character;

/// <summary>Meshes and bindings: every keyform is sampled from the functions in <c>Zivra.Shapes</c>.</summary>
internal static partial class Zivra
{
    public const string Name = "Zivra_chara";

    /// <summary>The rig model's name: "Zivra_chara" itself is the character's object template.</summary>
    public const string RigName = Name + "_rig";
    public const string TextureName = Name + "_atlas.png";

    /// <summary>
    /// The outer keys equal the limits of the parameters sampled with them, and the middle key is
    /// their default, where the mesh has its rest shape.
    /// </summary>
    private static readonly double[] AngleKeys = [-30, 0, 30];
    private static readonly double[] UnitKeys = [-1, 0, 1];
    /// <summary>
    /// The default is 1, not the last key: 1.2 is an eye opened wider than rest, and 0.5 gives the
    /// lid curve a sample halfway to closed.
    /// </summary>
    private static readonly double[] EyeKeys = [0, 0.5, 1, 1.2];

    /// <summary>
    /// Each entry gives id, minimum, maximum and default. Build and MouthMesh refer to these ids as
    /// plain strings, some put together from SideName, so a rename here must be repeated there, and
    /// a new range needs matching keys.
    /// </summary>
    public static readonly ParameterSpec[] Parameters =
    [
        new("AngleX", -30, 30, 0), new("AngleY", -30, 30, 0), new("AngleZ", -30, 30, 0), new("BodyAngleX", -10, 10, 0),
        new("EyeLOpen", 0, 1.2, 1), new("EyeROpen", 0, 1.2, 1), new("EyeBallX", -1, 1, 0), new("EyeBallY", -1, 1, 0),
        new("BrowLY", -1, 1, 0), new("BrowRY", -1, 1, 0), new("MouthOpenY", 0, 1, 0), new("MouthForm", -1, 1, 0),
        new("Breath", 0, 1, 0), new("ArmLA", -1, 1, 0), new("ArmRA", -1, 1, 0), new("HairFront", -30, 30, 0), new("HairBack", -30, 30, 0),
    ];

    /// <summary>Side -1 is the screen's left: its parameters end in L.</summary>
    private static string SideName(int side) => side < 0 ? "L" : "R";

    /// <summary>
    /// A point of the head turned by AngleX, AngleY: it sits on a vertical cylinder for the yaw and a horizontal
    /// one for the pitch, <paramref name="lift"/> units in front of it, and the far side is foreshortened.
    /// </summary>
    public static (double X, double Y) TurnHead(double angleX, double angleY, double x, double y, double lift, double onCylinder = 1)
    {
        // The turn is damped: AngleX 30 gives a yaw of 24 degrees and AngleY 30 a pitch of 15.
        double phi = angleX * 0.8 * Math.PI / 180, psi = angleY * 0.5 * Math.PI / 180;
        double dx = x - FaceX, dy = y - FaceY;
        double r = HeadRadius;
        // Depth is measured from a plane 0.55 r in front of the cylinder's axis. The face centre
        // therefore has depth 0.45 r and moves about 0.18 r at AngleX 30, while points beyond
        // roughly 0.84 r have negative depth and slide the other way. Max keeps the root real for
        // points outside the radius, and onCylinder 0 leaves a flat sheet at depth lift.
        double zYaw = (onCylinder * (Math.Sqrt(Math.Max(0, (r * r) - (dx * dx))) - (0.55 * r))) + lift;
        double zPitch = (onCylinder * (Math.Sqrt(Math.Max(0, (r * r) - (dy * dy))) - (0.55 * r))) + lift;
        double x1 = (dx * Maths.Cos(phi)) + (zYaw * Maths.Sin(phi));
        // The minus sign makes a positive AngleY move points in front upwards, since y grows
        // downwards.
        double y1 = (dy * Maths.Cos(psi)) - (zPitch * Maths.Sin(psi));
        return (FaceX + x1, FaceY + y1);
    }

    /// <summary>Hair swaying from its root line: lower points travel further, as a shear with a little lift.</summary>
    private static (double X, double Y) Sway(double degrees, double x, double y, double rootY, double length)
    {
        // Points at or above the root get 0 here and so do not move.
        double below = Math.Max(0, y - rootY);
        // The power keeps hair near the root stiff, and Min stops the angle growing past length.
        // With 12 degrees and length 560, a point 280 below the root has weight 0.38, bends 4.5
        // degrees and shifts about 22 units; one at 560 shifts about 116.
        double weight = Maths.Pow(Math.Min(1, below / length), 1.4);
        double a = degrees * Math.PI / 180 * weight;
        return (x + (below * Maths.Sin(a)), y - (below * (1 - Maths.Cos(a))));
    }

    /// <summary>Everything the model file and atlas hold, built from the paintings.</summary>
    public sealed record Built(byte[] ModelJson, Wallmate.Engine.Imaging.Image Atlas);

    public static Built Build()
    {
        // The ids tie the steps together: the atlas, Get and the Hull calls look layers up by
        // them, so a layer must be listed here before the atlas is built.
        var layers = new List<(string Id, LayerCanvas Layer)>
        {
            ("HairBack", PaintBackHair()), ("Legs", PaintLegs()), ("Neck", PaintNeck()), ("Body", PaintBody()),
            ("ArmL", PaintArm(-1)), ("ArmR", PaintArm(1)), ("Face", PaintFace()), ("BlushMarks", PaintBlushMarks()),
            ("Mouth", PaintMouth()), ("HairFront", PaintFrontHair()),
        };
        foreach (int side in new[] { -1, 1 })
        {
            layers.Add(("EyeWhite" + SideName(side), PaintEyeWhite(side)));
            layers.Add(("Iris" + SideName(side), PaintIris(side)));
            layers.Add(("Lid" + SideName(side), PaintLid(side)));
            layers.Add(("Brow" + SideName(side), PaintBrow(side)));
        }

        var atlas = new Atlas(layers, 2048);
        // First throws when no layer has the id, so a mistyped id stops the build instead of
        // yielding an empty mesh.
        LayerCanvas Get(string id) => layers.First(l => l.Id == id).Layer;
        var outlines = new Dictionary<string, (double X, double Y)[]>(StringComparer.Ordinal);
        var meshes = new List<MeshSpec>();

        // Turns a painted layer into a mesh and queues it with an empty binding list, which
        // callers fill afterwards through the returned spec. The origin must be the model-space
        // pivot of the parent deformer, or the part will sit in the wrong place.
        MeshSpec Hull(string id, int order, string parent, double originX, double originY, double spacing, string? part = null, string[]? masks = null)
        {
            LayerCanvas layer = Get(id);
            (double X, double Y)[] outline = Outline.Of(layer, 2.5, spacing);
            // Kept in model space, because the hit areas are cut from it later.
            outlines[id] = outline;
            List<(double X, double Y)> points = Triangulator.WithInterior(outline, spacing);
            int[] triangles = [.. Triangulator.Triangulate(points)];
            var vertices = new double[points.Count * 2];
            var uvs = new double[points.Count * 2];
            for (int i = 0; i < points.Count; i++)
            {
                // Only the vertices are made relative to the pivot; the atlas lookup below still
                // needs the model-space point that the layer was painted at.
                vertices[i * 2] = points[i].X - originX;
                vertices[(i * 2) + 1] = points[i].Y - originY;
                (uvs[i * 2], uvs[(i * 2) + 1]) = atlas.Uv(id, layer, points[i].X, points[i].Y);
            }

            var mesh = new MeshSpec(id, TextureName, order, parent, part, masks ?? [], vertices, uvs, triangles, []);
            meshes.Add(mesh);
            return mesh;
        }

        const double headX = HeadPivotX, headY = HeadPivotY;
        const double bodyX = BodyPivotX, bodyY = BodyPivotY;

        // Vertices of a head mesh in model space, and a binding sampled in model space then put in head space.
        BindingSpec<double[]> HeadBinding(MeshSpec mesh, string[] parameters, double[][] keys, Func<double[], double, double, (double X, double Y)> move)
        {
            double[] rest = mesh.Vertices;
            return BindingSampler.Vertices(parameters, keys, rest, (values, i) =>
            {
                (double x, double y) = move(values, rest[i * 2] + headX, rest[(i * 2) + 1] + headY);
                return (x - headX, y - headY);
            });
        }

        // Lift sets the parallax between face parts: at AngleX 30 each unit adds about 0.41 to the
        // sideways shift, so a brow at lift 10 travels some 4 units further than the face at 0.
        void Turnable(MeshSpec mesh, double lift) =>
            mesh.Bindings.Add(HeadBinding(mesh, ["AngleX", "AngleY"], [AngleKeys, AngleKeys], (v, x, y) => TurnHead(v[0], v[1], x, y, lift)));

        MeshSpec back = Hull("HairBack", 100, "Head", headX, headY, 44);
        // Sway and turn share one binding because the turn is worked out from the swayed point.
        // Three keys on three parameters make 27 combinations.
        back.Bindings.Add(HeadBinding(back, ["AngleX", "AngleY", "HairBack"], [AngleKeys, AngleKeys, AngleKeys], (v, x, y) =>
        {
            (double sx, double sy) = Sway(v[2] * 0.4, x, y, -600, 560);
            (double tx, double ty) = TurnHead(v[0], v[1], sx, sy, -70, 0);
            // Blends between the swayed and the turned point: as Smooth goes from 0 to 1, the
            // share of the turn falls from 1 to 0.4, and the long ends follow the head less.
            double follow = 1 - (0.6 * Smooth(-450, 0, y));
            return (sx + ((tx - sx) * follow), sy + ((ty - sy) * follow));
        }));

        Hull("Legs", 200, "Body", bodyX, bodyY, 60);
        MeshSpec neck = Hull("Neck", 300, "Body", bodyX, bodyY, 40);
        // The neck rises 4 units at full Breath, the same amount as the Head and arm deformers
        // below; change them together or the joints will drift apart.
        neck.Bindings.Add(BindingSampler.Vertices(["Breath"], [[0, 1]], neck.Vertices, (v, i) => (neck.Vertices[i * 2], neck.Vertices[(i * 2) + 1] - (4 * v[0]))));
        MeshSpec body = Hull("Body", 400, "Body", bodyX, bodyY, 46);
        body.Bindings.Add(BindingSampler.Vertices(["Breath"], [[0, 1]], body.Vertices, (v, i) =>
        {
            // Here x stays relative to the pivot, so the scaling widens the chest about the body's
            // middle, while y goes back to model space for the Smooth limits.
            double x = body.Vertices[i * 2], y = body.Vertices[(i * 2) + 1] + bodyY;
            double chest = Smooth(-100, -260, y);
            return (x * (1 + (0.012 * v[0] * chest)), y - bodyY - (5 * v[0] * chest));
        }));
        body.Bindings.Add(BindingSampler.Vertices(["BodyAngleX"], [[-10, 0, 10]], body.Vertices, (v, i) =>
        {
            double x = body.Vertices[i * 2], y = body.Vertices[(i * 2) + 1] + bodyY;
            // A parabola across the body, 1 in the middle and 0 from 150 units out, so the
            // silhouette stays put while the front slides. At BodyAngleX 10 and full height
            // weight, the middle moves 12 units and a point at x 75 moves 9.
            double front = Math.Max(0, 1 - Sq(x / 150)) * Smooth(120, -200, y);
            return (x + (v[0] * 1.2 * front), y - bodyY);
        }));

        foreach (int side in new[] { -1, 1 })
        {
            string s = SideName(side);
            // The origin is the shoulder pivot, which must agree with the Arm deformer's origin
            // below once the body pivot is added back.
            Hull("Arm" + s, side < 0 ? 450 : 460, "Arm" + s, side * SleeveX, SleeveY, 34);
        }

        MeshSpec face = Hull("Face", 500, "Head", headX, headY, 34);
        Turnable(face, 0);
        MeshSpec blush = Hull("BlushMarks", 510, "Head", headX, headY, 30, "Blush");
        Turnable(blush, 2);

        foreach (int side in new[] { -1, 1 })
        {
            string s = SideName(side);
            string open = "Eye" + s + "Open";
            MeshSpec white = Hull("EyeWhite" + s, 600, "Head", headX, headY, 16);
            Turnable(white, 6);
            white.Bindings.Add(HeadBinding(white, [open], [EyeKeys], (v, x, y) =>
            {
                double lx = EyeLocal(side, x), ly = y - EyeY;
                // The point's height as a fraction between the rest lids, 0 at the upper and 1 at
                // the lower. Placing the same fraction between the moved lids makes the white
                // follow both edges.
                double t = (ly - UpperLid(lx)) / (LowerLid(lx) - UpperLid(lx));
                double upper = UpperLidAt(lx, v[0]), lower = LowerLidAt(lx, v[0]);
                return (x, EyeY + upper + (t * (lower - upper)));
            }));

            // The mask names the eye white's mesh, so the iris shows only inside it as the lids
            // close.
            MeshSpec iris = Hull("Iris" + s, 610, "Head", headX, headY, 14, null, ["EyeWhite" + s]);
            Turnable(iris, 8);
            iris.Bindings.Add(HeadBinding(iris, [open], [EyeKeys], (v, x, y) =>
            {
                double lx = EyeLocal(side, x), ly = y - EyeY, closed = ClosedLid(lx);
                // The closed shape keeps 15 percent of the height around the closed lid line. A
                // point 20 units from that line ends 3 away at 0 and 11.5 away at 0.5, and is back
                // at 20 from 1 upwards, as k stops at 1 so that a wide eye does not stretch the
                // iris.
                double squashed = closed + ((ly - closed) * 0.15);
                double k = Math.Min(1, v[0]);
                return (x, EyeY + squashed + ((ly - squashed) * k));
            }));
            // Positive EyeBallY looks up, hence the minus sign.
            iris.Bindings.Add(HeadBinding(iris, ["EyeBallX", "EyeBallY"], [UnitKeys, UnitKeys], (v, x, y) => (x + (13 * v[0]), y - (9 * v[1]))));

            MeshSpec lid = Hull("Lid" + s, 620, "Head", headX, headY, 14);
            Turnable(lid, 8);
            lid.Bindings.Add(HeadBinding(lid, [open], [EyeKeys], (v, x, y) =>
            {
                double lx = EyeLocal(side, x), ly = y - EyeY;
                // The lash's distance from the lid line is carried along with the moving lid and
                // shrinks to 60 percent when closed, so the line does not look heavy.
                double offset = ly - UpperLid(lx);
                double thin = 0.6 + (0.4 * Math.Min(1, v[0]));
                return (x, EyeY + UpperLidAt(lx, v[0]) + (offset * thin));
            }));

            MeshSpec brow = Hull("Brow" + s, 710, "Head", headX, headY, 16);
            Turnable(brow, 10);
            brow.Bindings.Add(HeadBinding(brow, ["Brow" + s + "Y"], [UnitKeys], (v, x, y) =>
            {
                double lx = EyeLocal(side, x);
                // Raises the brow and tilts it: at value 1 the point at lx 0 rises 9 units, lx 35
                // rises 6.5 and lx -35 rises 11.5.
                return (x, y - (9 * v[0]) + (2.5 * v[0] * lx / 35));
            }));
        }

        MeshSpec mouth = MouthMesh(atlas, Get("Mouth"));
        meshes.Add(mouth);

        MeshSpec front = Hull("HairFront", 700, "Head", headX, headY, 30);
        front.Bindings.Add(HeadBinding(front, ["AngleX", "AngleY", "HairFront"], [AngleKeys, AngleKeys, AngleKeys], (v, x, y) =>
        {
            (double sx, double sy) = Sway(v[2] * 0.5, x, y, HairRootY, Math.Abs(x) > 150 ? 260 : 90);
            return TurnHead(v[0], v[1], sx, sy, 22);
        }));

        // A child's origin is given relative to its parent's, hence the subtracted body pivot. The
        // null forms stand at the parameters' default values.
        var deformers = new List<DeformerSpec>
        {
            new("Body", null, bodyX, bodyY,
            [
                new(["BodyAngleX"], [[-10, 0, 10]], [new RotationForm(null, -3, null), null, new RotationForm(null, 3, null)]),
            ]),
            new("Head", "Body", headX - bodyX, headY - bodyY,
            [
                new(["AngleZ"], [AngleKeys], [new RotationForm(null, -10, null), null, new RotationForm(null, 10, null)]),
                new(["Breath"], [[0, 1]], [null, new RotationForm([headX - bodyX, headY - bodyY - 4], null, null)]),
            ]),
        };
        foreach (int side in new[] { -1, 1 })
        {
            string s = SideName(side);
            double ox = (side * SleeveX) - bodyX, oy = SleeveY - bodyY;
            deformers.Add(new("Arm" + s, "Body", ox, oy,
            [
                new(["Arm" + s + "A"], [UnitKeys], [new RotationForm(null, side * 12, null), null, new RotationForm(null, -side * 130, null)]),
                new(["Breath"], [[0, 1]], [null, new RotationForm([ox, oy - 4], null, null)]),
            ]));
        }

        double[] Flat(IEnumerable<(double X, double Y)> points) => points.SelectMany(p => new[] { p.X, p.Y }).ToArray();
        // One convex outline around face and front hair; hair points at y -760 or higher up are
        // left out so that they do not enlarge the touch area.
        var head = Outline.Hull([.. outlines["Face"], .. outlines["HairFront"].Where(p => p.Y > -760)]);
        var hitAreas = new List<HitAreaSpec>
        {
            new("Head", Flat(head)),
            new("Chest", Flat(ClipRows(outlines["Body"], -345, -175))),
            new("Belly", Flat(ClipRows(outlines["Body"], -175, -40))),
            new("Arm", Flat(outlines["ArmR"])),

            // Both arms answer a touch, the one on the viewer's left as well as the other.
            new("ArmL", Flat(outlines["ArmL"])),
            new("Thigh", Flat(ClipRows(outlines["Legs"], 230, 460))),
        };

        // Meshes were queued in order of construction, so they are sorted here. OrderBy is stable,
        // so equal orders, such as the two eye whites, keep their queue order.
        byte[] json = ZivraFile.Write(Parameters, deformers, [.. meshes.OrderBy(m => m.DrawOrder)], hitAreas);
        return new Built(json, atlas.Image);
    }

    /// <summary>A strip of quads the mouth curve shapes, from one corner to the other and from lip to lip.</summary>
    private static MeshSpec MouthMesh(Atlas atlas, LayerCanvas layer)
    {
        const int columns = 12, rows = 4;
        // Holds the curve coordinates of each vertex, row by row. The mouth binding looks them up
        // by vertex index, so grid, uvs and rest must keep the same order.
        var grid = new List<(double S, double T)>();
        var uvs = new List<double>();
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                // s runs from -1 to 1 between the corners and t from 0 at the upper lip to 1 at
                // the lower; column 3 of row 1 gives -0.5 and 0.25.
                double s = (2.0 * c / columns) - 1, t = (double)r / rows;
                grid.Add((s, t));
                (double u, double v) = atlas.Uv("Mouth", layer, 1 + (62.0 * c / columns), 1 + (38.0 * t));
                uvs.Add(u);
                uvs.Add(v);
            }
        }

        (double X, double Y) Place(double s, double t, double open, double form)
        {
            (double x, double upper, double lower) = MouthCurve(s, open, form);
            return (MouthX + x - HeadPivotX, MouthY + upper + (t * (lower - upper)) - HeadPivotY);
        }

        // The rest shape uses open 0 and form 0, the defaults of MouthOpenY and MouthForm, so it
        // matches the binding's form at those keys.
        double[] rest = grid.SelectMany(g => { var p = Place(g.S, g.T, 0, 0); return new[] { p.X, p.Y }; }).ToArray();
        var triangles = new List<int>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                // Each row has 13 vertices, one more than its columns. For row 1, column 2 the
                // corners are 15, 16, 28 and 29, split into two triangles along the diagonal from
                // a to e.
                int a = (r * (columns + 1)) + c, b = a + 1, d = a + columns + 1, e = d + 1;
                triangles.AddRange([a, b, e, a, e, d]);
            }
        }

        var mesh = new MeshSpec("Mouth", TextureName, 640, "Head", null, [], rest, [.. uvs], [.. triangles], []);
        mesh.Bindings.Add(BindingSampler.Vertices(["AngleX", "AngleY"], [AngleKeys, AngleKeys], rest, (v, i) =>
        {
            (double x, double y) = TurnHead(v[0], v[1], rest[i * 2] + HeadPivotX, rest[(i * 2) + 1] + HeadPivotY, 4);
            return (x - HeadPivotX, y - HeadPivotY);
        }));
        mesh.Bindings.Add(BindingSampler.Vertices(["MouthOpenY", "MouthForm"], [[0, 0.5, 1], UnitKeys], rest, (v, i) => Place(grid[i].S, grid[i].T, v[0], v[1])));
        return mesh;
    }

    /// <summary>The part of a convex outline between two heights.</summary>
    private static (double X, double Y)[] ClipRows((double X, double Y)[] polygon, double top, double bottom)
    {
        // Keeps the part of the polygon where side is zero or negative, walking each edge and
        // wrapping from the last point to the first.
        static List<(double X, double Y)> Clip(List<(double X, double Y)> points, Func<(double X, double Y), double> side)
        {
            var result = new List<(double X, double Y)>();
            for (int i = 0; i < points.Count; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Count];
                double da = side(a), db = side(b);
                if (da <= 0)
                {
                    result.Add(a);
                }

                if ((da < 0) != (db < 0) && da != db)
                {
                    // The signed distances give the crossing point. With top -345, an edge from y
                    // -400 to -300 has distances 55 and -45, so t is 0.55 and the new point lies
                    // at -345.
                    double t = da / (da - db);
                    result.Add((a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t)));
                }
            }

            return result;
        }

        // Clips below top first, then above bottom; an outline wholly outside the band comes back
        // empty.
        List<(double X, double Y)> clipped = Clip([.. polygon], p => top - p.Y);
        return [.. Clip(clipped, p => p.Y - bottom)];
    }
}
