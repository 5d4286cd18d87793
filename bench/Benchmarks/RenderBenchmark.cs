using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Raylib;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.Filters;
using Wallmate.Engine.Rendering.UI;
using Wallmate.Testing;
using Image = Wallmate.Engine.Imaging.Image;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The windowed renderer in a 540x1200 window, against its floor frame (the window cleared and presented):
/// the reference frame (a 1080x2400 render texture holding a full-size background picture and 40 textured
/// meshes of 72 triangles with alpha, deformed every frame, drawn scaled into the window), the blur filter's
/// share of the same frame blurred, and the bytes a steady frame allocates; beside them the reference frame
/// with the device's fast paths off, which shows what they save on the machine at hand. Needs a display:
/// the one in DISPLAY, or a private Xvfb; without either it prints why and measures nothing.
/// </summary>
internal sealed partial class RenderBenchmark : IBenchmark
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 1200;
    private const int PictureWidth = 1080;
    private const int PictureHeight = 2400;
    private const int MeshCount = 40;
    private const int Grid = 6;
    private const int Batch = 20;
    private const int DefaultCores = 8;

    public string Name => "render";

    public IEnumerable<Figure> Run()
    {
        // Display numbers apart from the tests' own, so a benchmark beside a test run takes none of theirs.
        using var display = XDisplay.InRange(260, 100);
        if (display.Name is null)
        {
            Console.WriteLine($"render: skipped, no display ({display.Missing})");
            yield break;
        }

        // The window system reads the native environment, which .NET's own copy does not reach.
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        _ = SetNativeEnvironment("DISPLAY", display.Name, 1);

        // llvmpipe stands in for a GPU and spreads its fill over threads. The other benchmarks run on one core;
        // this one gives the rasteriser a fixed number of cores (the smallest machine's), so its figures compare
        // across machines and still show the renderer as it runs. RENDER_CORES overrides it.
        int cores = Math.Min(Environment.ProcessorCount, int.TryParse(Environment.GetEnvironmentVariable("RENDER_CORES"), out int wanted) && wanted > 0 ? wanted : DefaultCores);
        nint affinity = 0;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            affinity = Process.GetCurrentProcess().ProcessorAffinity;
            Process.GetCurrentProcess().ProcessorAffinity = (nint)((1L << cores) - 1);
        }

        _ = SetNativeEnvironment("LP_NUM_THREADS", cores.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        try
        {
            foreach (Figure figure in Measure(cores))
            {
                yield return figure;
            }
        }
        finally
        {
            if (affinity != 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            {
                Process.GetCurrentProcess().ProcessorAffinity = affinity;
            }
        }
    }

    private static IEnumerable<Figure> Measure(int cores)
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-bench-render-").FullName;
        using var backend = new RaylibBackend(WindowWidth, WindowHeight, "Wallmate render benchmark");
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(folder) });
        runtime.App.TargetFrameRate = 100_000;
        Scene scene = Scene.Build(runtime);

        void Floor()
        {
            scene.Show(reference: false, blurred: false);
            runtime.Step(Batch);
        }

        void Reference()
        {
            scene.Show(reference: true, blurred: false);
            runtime.Step(Batch);
        }

        void Blurred()
        {
            scene.Show(reference: true, blurred: true);
            runtime.Step(Batch);
        }

        // The reference frame with every draw done as given: what the device's fast paths save, on this machine.
        void Plain()
        {
            scene.Show(reference: true, blurred: false);
            backend.RaylibGraphics.FastPaths = false;
            runtime.Step(Batch);
            backend.RaylibGraphics.FastPaths = true;
        }

        // Warm up every path (shaders compiled, textures uploaded, temporaries made, JIT tiers) first.
        Bench.Measure.BestSecondsPerOp(Batch, 3, Floor, Reference, Blurred, Plain);
        double[] seconds = Bench.Measure.BestSecondsPerOp(Batch, 7, Floor, Reference, Blurred, Plain);

        scene.Show(reference: true, blurred: true);
        runtime.Step(Batch);
        long before = GC.GetAllocatedBytesForCurrentThread();
        runtime.Step(Batch * 5);
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(Batch * 5);

        Directory.Delete(folder, recursive: true);
        yield return new Figure("render.cores", cores, string.Empty);
        yield return new Figure("render.floor_ms", seconds[0] * 1e3, "ms");
        yield return new Figure("render.reference_ms", seconds[1] * 1e3, "ms");
        yield return new Figure("render.blurred_ms", seconds[2] * 1e3, "ms");
        yield return new Figure("render.plain_ms", seconds[3] * 1e3, "ms");
        yield return new Figure("render.reference_to_floor", seconds[1] / seconds[0], string.Empty);
        yield return new Figure("render.plain_to_floor", seconds[3] / seconds[0], string.Empty);
        yield return new Figure("render.blur_share", (seconds[2] - seconds[1]) / seconds[2], string.Empty);
        yield return new Figure("render.alloc_bytes_per_frame", allocated, "B");
    }

    /// <summary>The benchmark's objects and the switches between its three frames.</summary>
    private sealed class Scene
    {
        private readonly SceneObject content;
        private readonly BlurFilter blur;

        private Scene(SceneObject content, BlurFilter blur)
        {
            this.content = content;
            this.blur = blur;
        }

        public static Scene Build(EngineRuntime runtime)
        {
            // The floor: a window camera that clears, and nothing else.
            new SceneObject(runtime, "Main Camera").AddComponent<Camera>().BackgroundColor = new Color32(10, 10, 10);

            var content = new SceneObject(runtime, "reference");
            var picture = new RenderTexture(PictureWidth, PictureHeight);
            SceneObject cameraObject = content.CreateChild("picture camera");
            cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
            Camera camera = cameraObject.AddComponent<Camera>();
            camera.Depth = -1;
            camera.OrthographicSize = PictureHeight / 200f;
            camera.TargetTexture = picture;
            BlurFilter blur = cameraObject.AddComponent<BlurFilter>();

            // The background: a full-size picture, one texture pixel to one target pixel.
            var background = new Texture("background", Stripes(PictureWidth, PictureHeight));
            SceneObject backdrop = content.CreateChild("background");
            backdrop.Transform.LocalPosition = new Vector3(0, 0, 5);
            backdrop.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(background, 100f);

            var art = new Texture("art", Blob(256));
            var material = new Material(Shader.MeshDefaultName) { MainTexture = art };
            for (int i = 0; i < MeshCount; i++)
            {
                SceneObject part = content.CreateChild("part" + i);
                part.Transform.LocalPosition = new Vector3(((i % 5) - 2) * 2.1f, ((i / 5) - 3.5f) * 2.6f, 0);
                part.Transform.LocalScale = new Vector3(2.6f, 2.6f, 1f);
                MeshRenderer renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = GridMesh();
                renderer.Material = material;
                renderer.Color = new Color32(255, 255, 255, 200);
                part.AddComponent<Wobble>().Phase = i;
            }

            // The picture shown scaled down into the whole window.
            SceneObject canvas = content.CreateChild("Canvas");
            canvas.AddComponent<Canvas>();
            RawImage raw = canvas.CreateChild("picture").AddComponent<RawImage>();
            raw.Texture = picture;
            raw.Size = new Vector2(WindowWidth, WindowHeight);
            return new Scene(content, blur);
        }

        public void Show(bool reference, bool blurred)
        {
            content.SetActive(reference);
            blur.Enabled = blurred;
        }

        private static Mesh GridMesh()
        {
            int n = Grid + 1;
            var positions = new Vector3[n * n];
            var uvs = new Vector2[n * n];
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    positions[(y * n) + x] = new Vector3(((float)x / Grid) - 0.5f, ((float)y / Grid) - 0.5f, 0);
                    uvs[(y * n) + x] = new Vector2((float)x / Grid, (float)y / Grid);
                }
            }

            var triangles = new ushort[Grid * Grid * 6];
            int t = 0;
            for (int y = 0; y < Grid; y++)
            {
                for (int x = 0; x < Grid; x++)
                {
                    ushort a = (ushort)((y * n) + x);
                    ushort b = (ushort)(a + 1);
                    ushort c = (ushort)(a + n);
                    ushort d = (ushort)(c + 1);
                    triangles[t++] = a;
                    triangles[t++] = b;
                    triangles[t++] = d;
                    triangles[t++] = a;
                    triangles[t++] = d;
                    triangles[t++] = c;
                }
            }

            var mesh = new Mesh("grid");
            mesh.SetVertices(positions, uvs);
            mesh.SetTriangles(triangles);
            return mesh;
        }

        private static Image Stripes(int width, int height)
        {
            var image = new Image(width, height);
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int i = ((y * width) + x) * 4;
                    bool stripe = ((x + y) / 20) % 2 == 0;
                    image.Pixels[i] = (byte)(stripe ? 230 : 40);
                    image.Pixels[i + 1] = (byte)(y * 255 / height);
                    image.Pixels[i + 2] = (byte)(x * 255 / width);
                    image.Pixels[i + 3] = 255;
                }
            }

            return image;
        }

        private static Image Blob(int size)
        {
            var image = new Image(size, size);
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float dx = (x - (size / 2f)) / (size / 2f);
                    float dy = (y - (size / 2f)) / (size / 2f);
                    float alpha = Math.Clamp(1.2f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                    int i = ((y * size) + x) * 4;
                    image.Pixels[i] = (byte)(255 * (0.5f + (0.5f * dx)));
                    image.Pixels[i + 1] = 180;
                    image.Pixels[i + 2] = (byte)(255 * (0.5f + (0.5f * dy)));
                    image.Pixels[i + 3] = (byte)(alpha * 255);
                }
            }

            return image;
        }
    }

    /// <summary>Moves a mesh's vertices every frame, as a deforming character would, without allocating.</summary>
    private sealed class Wobble : Component
    {
        private Vector3[] rest = [];
        private float time;

        public int Phase { get; set; }

        protected override void OnFrame()
        {
            if (SceneObject.GetComponent<MeshRenderer>()?.Mesh is not { } mesh)
            {
                return;
            }

            if (rest.Length != mesh.VertexCount)
            {
                rest = mesh.Positions.ToArray();
            }

            time += Runtime.Time.DeltaTime;
            Span<Vector3> positions = mesh.EditPositions();
            for (int i = 0; i < positions.Length; i++)
            {
                Vector3 p = rest[i];
                positions[i] = p + new Vector3(0.03f * MathF.Sin((time * 3f) + (p.Y * 6f) + Phase), 0.03f * MathF.Cos((time * 2f) + (p.X * 6f)), 0);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);
}
