// The plain program the scenes benchmark holds the in-app scene against: what a competent person writes in
// an afternoon with Raylib-cs alone to show the same picture. The classroom picture is scaled once into a
// window-sized texture (covering the window, cut at its edges, as the program's background does) and copied
// every frame; the character's meshes, from its model file and 2048 atlas, are uploaded once and drawn in
// the rest pose, swaying a little about the hips, in the program's place and size (1200x540, the "1X" framing).
//
// What it leaves out, and why that does not flatter the program it is measured against:
// - deformation: no parameters, deformers, physics, breathing or blinking, so no vertex upload a frame (one
//   matrix a mesh sways the whole figure); the program evaluates the rig and uploads positions every frame.
// - behaviour: no host link, event bus, idle motions, gaze, touches, tables, log or settings; no loading view,
//   no frame-rate label, no blur filter on the camera.
// - audio: no audio device is opened (the program opens one, or finds there is none, at start).
// - masks: the irises are drawn as they are, not clipped to the eye whites (the program clips them).
// - the engine: no scene objects, components, cameras or renderer between it and raylib.
// Each is work the peer does not do, so every figure against it is the program's cost with all of that on top.
//
// Nor is it a naive program. It knows what a software rasteriser charges for: an opaque picture covering the
// window needs no clear and is copied (a framebuffer blit), not drawn as a textured quad, which would shade
// every pixel (about 9 ms of CPU a frame here); and it waits with a plain sleep, not raylib's own pacing, which
// spins for the last 5% of every frame. What it does not know: this rasteriser still shades that blit, because
// the window keeps its rows the other way up and in another byte order than a render texture; the program keeps
// its copy in the window's order (src/Engine.Raylib/GlCalls.cs, WindowOrderTexture), which makes the blit a
// memory copy. With the same change this program measured about 5.8 ms a frame instead of 10. Its pictures are decoded by raylib's C decoder, its model file read
// with System.Text.Json.
//
// Arguments: the resources folder, the seconds to run (default: until stopped) and the frame rate (default 30;
// 0 runs frames back to back), or "pacing" for the power benchmark's measure of a paced frame (below).
// Output: "peer frame presented" once the first complete picture is on the screen; at exit "peer frames N" and
// "peer cpu per frame MS ms over N frames": the process's CPU (every thread) per frame from its third second on;
// with "pacing", "peer capped to unpaced X" from its third second on, and it ends.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

const int Width = 1200;
const int Height = 540;
const double MeasureFrom = 3;
const int ReadFramebuffer = 0x8CA8;
const int DrawFramebuffer = 0x8CA9;
const int ColorBufferBit = 0x4000;

// The program's framing: the rig at 100 model pixels a unit, scaled by 0.075, under an orthographic camera
// 0.65 units from the centre to the top of a 540-pixel window; model y points down, as the screen's does.
const float ModelToScreen = 0.075f / 100f * (Height / 2f) / 0.65f;

string resources = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "Resources");
string modelPath = Path.Combine(resources, "BundleRes", "Model", "Zivra_chara_rig.model.json");
double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : double.PositiveInfinity;
bool pacing = args.Length > 2 && args[2] == "pacing";
int fps = args.Length > 2 && !pacing ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
bool stop = false;
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop = true;
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop = true;
});

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "Wallmate peer");

// The background: decoded, shaded once into a window-sized texture, and let go.
Texture2D picture = Raylib.LoadTexture(Path.Combine(resources, "BundleRes", "Background", "bg_classroom.png"));
Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
RenderTexture2D background = Raylib.LoadRenderTexture(Width, Height);
float cover = Math.Max((float)Width / picture.Width, (float)Height / picture.Height);
float cropWidth = Width / cover;
float cropHeight = Height / cover;
Raylib.BeginTextureMode(background);
Raylib.DrawTexturePro(picture, new Rectangle((picture.Width - cropWidth) / 2f, (picture.Height - cropHeight) / 2f, cropWidth, cropHeight),
    new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Color.White);
Raylib.EndTextureMode();
Raylib.UnloadTexture(picture);

// The character: each mesh in model space with its deformers' origins added (the rest pose), in draw order.
Texture2D atlas = Raylib.LoadTexture(Path.Combine(resources, "BundleRes", "Texture", "Zivra_chara_atlas.png"));
Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
Material material = Raylib.LoadMaterialDefault();
Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, atlas);
List<(int Order, Mesh Mesh)> meshes = [];
Vector2 hips = Vector2.Zero;
using (JsonDocument model = JsonDocument.Parse(File.ReadAllBytes(modelPath)))
{
    var origins = new Dictionary<string, Vector2>(StringComparer.Ordinal);
    foreach (JsonElement deformer in model.RootElement.GetProperty("deformers").EnumerateArray())
    {
        JsonElement origin = deformer.GetProperty("origin");
        var at = new Vector2(origin[0].GetSingle(), origin[1].GetSingle());
        if (deformer.TryGetProperty("parent", out JsonElement parent))
        {
            at += origins[parent.GetString()!];
        }

        origins[deformer.GetProperty("id").GetString()!] = at;
    }

    hips = origins["Body"];
    var hidden = new HashSet<string>(StringComparer.Ordinal);
    foreach (JsonElement part in model.RootElement.GetProperty("parts").EnumerateArray())
    {
        if (part.GetProperty("opacity").GetSingle() <= 0f)
        {
            hidden.Add(part.GetProperty("id").GetString()!);
        }
    }

    foreach (JsonElement entry in model.RootElement.GetProperty("meshes").EnumerateArray())
    {
        if (entry.TryGetProperty("part", out JsonElement part) && hidden.Contains(part.GetString()!))
        {
            continue;
        }

        Vector2 offset = entry.TryGetProperty("parent", out JsonElement parent) ? origins[parent.GetString()!] : Vector2.Zero;
        float[] vertices = entry.GetProperty("vertices").Deserialize<float[]>()!;
        float[] uvs = entry.GetProperty("uvs").Deserialize<float[]>()!;
        ushort[] triangles = entry.GetProperty("triangles").Deserialize<ushort[]>()!;
        var mesh = new Mesh(vertices.Length / 2, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Span<Vector3> positions = mesh.VerticesAs<Vector3>();
        Span<Vector2> texels = mesh.TexCoordsAs<Vector2>();
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            positions[v] = new Vector3(vertices[2 * v] + offset.X, vertices[(2 * v) + 1] + offset.Y, 0f);
            texels[v] = new Vector2(uvs[2 * v], uvs[(2 * v) + 1]);
        }

        triangles.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        meshes.Add((entry.GetProperty("drawOrder").GetInt32(), mesh));
    }
}

meshes.Sort((a, b) => a.Order.CompareTo(b.Order));

// Screen y points down as model y does, so the triangles' winding is mirrored: nothing is culled. The
// window's projection keeps depths 0 to 1 in front of the eye; the figure stands halfway.
Rlgl.DisableBackfaceCulling();
long frames = 0;
long measuredFrom = -1;
TimeSpan cpuFrom = TimeSpan.Zero;
var clock = Stopwatch.StartNew();
double next = 0;
void DrawFrame()
{
    float time = (float)clock.Elapsed.TotalSeconds;
    Matrix4x4 sway = Raymath.MatrixMultiply(
        Raymath.MatrixMultiply(Raymath.MatrixTranslate(-hips.X, -hips.Y, 0f), Raymath.MatrixRotateZ(MathF.Sin(time * 1.7f) * 0.03f)),
        Raymath.MatrixMultiply(Raymath.MatrixScale(ModelToScreen, ModelToScreen, 1f), Raymath.MatrixTranslate((Width / 2f) + (hips.X * ModelToScreen), (Height / 2f) + (hips.Y * ModelToScreen), -0.5f)));

    Raylib.BeginDrawing();
    // The picture covers the window, so no clear; it is copied pixel for pixel rather than drawn as a textured
    // quad, which a software rasteriser would shade texel by texel.
    Rlgl.BindFramebuffer(ReadFramebuffer, background.Id);
    Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    Native.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit);
    Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    foreach ((_, Mesh mesh) in meshes)
    {
        Raylib.DrawMesh(mesh, material, sway);
    }

    Raylib.EndDrawing();
    if (frames++ == 0)
    {
        Console.WriteLine("peer frame presented");
    }
}

// As the power benchmark measures the program: a frame after a sleep to its due time (the sleep counted), then a
// burst back to back, cycle after cycle, each frame counted from the end of the one before; the first frames
// of a burst, still warming up, and the cheapest and dearest tenth of each kind are left out.
void MeasurePacing()
{
    const int Cycles = 90;
    const int Burst = 8;
    const int Warm = 2;
    var capped = new List<double>();
    var hot = new List<double>();
    double mark = Native.ProcessCpuSeconds();
    double FrameCpu()
    {
        DrawFrame();
        double now = Native.ProcessCpuSeconds();
        double spent = now - mark;
        mark = now;
        return spent;
    }

    long interval = Stopwatch.Frequency / 30;
    long started = Stopwatch.GetTimestamp();
    for (int cycle = 0; cycle < Cycles && !stop; cycle++)
    {
        for (int i = 0; i < Burst; i++)
        {
            started = Stopwatch.GetTimestamp();
            double spent = FrameCpu();
            if (i >= Warm)
            {
                hot.Add(spent);
            }
        }

        long left;
        while ((left = started + interval - Stopwatch.GetTimestamp()) > 0)
        {
            Thread.Sleep((int)Math.Ceiling(left * 1000.0 / Stopwatch.Frequency));
        }

        capped.Add(FrameCpu());
    }

    static double Trimmed(List<double> values)
    {
        double[] sorted = [.. values];
        Array.Sort(sorted);
        int cut = sorted.Length / 10;
        return sorted[cut..^cut].Average();
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peer capped to unpaced {Trimmed(capped) / Trimmed(hot):F4} ({Trimmed(capped) * 1e3:F3} against {Trimmed(hot) * 1e3:F3} ms a frame)"));
}

while (!stop && !Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    DrawFrame();
    if (measuredFrom < 0 && clock.Elapsed.TotalSeconds >= MeasureFrom)
    {
        if (pacing)
        {
            MeasurePacing();
            break;
        }

        measuredFrom = frames;
        cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
    }

    if (fps <= 0)
    {
        continue;
    }

    next += 1.0 / fps;
    double wait = next - clock.Elapsed.TotalSeconds;
    if (wait > 0)
    {
        Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
    else
    {
        next = clock.Elapsed.TotalSeconds;
    }
}

Console.WriteLine("peer frames " + frames.ToString(CultureInfo.InvariantCulture));
if (measuredFrom >= 0 && frames > measuredFrom)
{
    double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds / (frames - measuredFrom);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peer cpu per frame {cpuMs:F4} ms over {frames - measuredFrom} frames"));
}
foreach ((_, Mesh mesh) in meshes)
{
    Raylib.UnloadMesh(mesh);
}

Raylib.UnloadTexture(atlas);
Raylib.UnloadRenderTexture(background);
Raylib.CloseWindow();
return 0;

/// <summary>raylib's own framebuffer blit, which Raylib-cs 7.0.2 binds without its arguments; the process's CPU clock.</summary>
internal static partial class Native
{
    private const int ProcessCpuClock = 2;

    public static unsafe double ProcessCpuSeconds()
    {
        long* time = stackalloc long[2];
        return ClockGetTime(ProcessCpuClock, time) == 0 ? time[0] + (time[1] / 1e9) : double.NaN;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static unsafe partial int ClockGetTime(int clock, long* time);

    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
