namespace Wallmate.Tools.AssetForge.Character;

/// <summary>A parameter as the model file declares it.</summary>
internal sealed record ParameterSpec(string Id, double Min, double Max, double Default);

/// <summary>One binding: parameters, their keys, and per grid cell either a form or null for the rest shape.</summary>
internal sealed record BindingSpec<TForm>(string[] Parameters, double[][] Keys, TForm?[] Forms)
    where TForm : class;

/// <summary>A rotation deformer's form: what it leaves null is its rest value.</summary>
internal sealed record RotationForm(double[]? Origin, double? Angle, double? Scale);

internal sealed record DeformerSpec(string Id, string? Parent, double OriginX, double OriginY, List<BindingSpec<RotationForm>> Bindings);

/// <summary>A mesh in its parent's space; vertex forms are absolute positions in the same space.</summary>
internal sealed record MeshSpec(
    string Id,
    string Texture,
    int DrawOrder,
    string? Parent,
    string? Part,
    string[] Masks,
    double[] Vertices,
    double[] Uvs,
    int[] Triangles,
    List<BindingSpec<double[]>> Bindings);

internal sealed record HitAreaSpec(string Id, double[] Polygon);

/// <summary>Builds bindings by sampling a deformation at every cell of a key grid.</summary>
internal static class BindingSampler
{
    /// <summary>
    /// Samples <paramref name="deform"/> (values at a cell, a vertex index; where that vertex moves) for every cell. A cell
    /// whose result is the rest shape is written as the rest form.
    /// </summary>
    public static BindingSpec<double[]> Vertices(string[] parameters, double[][] keys, double[] rest, Func<double[], int, (double X, double Y)> deform)
    {
        var forms = new List<double[]?>();
        foreach (double[] values in Cells(keys))
        {
            var moved = new double[rest.Length];
            bool same = true;
            for (int i = 0; i < rest.Length; i += 2)
            {
                (double x, double y) = deform(values, i / 2);
                moved[i] = x;
                moved[i + 1] = y;
                same &= Math.Abs(x - rest[i]) < 0.005 && Math.Abs(y - rest[i + 1]) < 0.005;
            }

            forms.Add(same ? null : moved);
        }

        return new BindingSpec<double[]>(parameters, keys, [.. forms]);
    }

    /// <summary>Every combination of keys, the last parameter varying fastest.</summary>
    public static IEnumerable<double[]> Cells(double[][] keys)
    {
        var index = new int[keys.Length];
        while (true)
        {
            var values = new double[keys.Length];
            for (int p = 0; p < keys.Length; p++)
            {
                values[p] = keys[p][index[p]];
            }

            yield return values;
            int d = keys.Length - 1;
            while (d >= 0 && ++index[d] == keys[d].Length)
            {
                index[d] = 0;
                d--;
            }

            if (d < 0)
            {
                yield break;
            }
        }
    }
}
