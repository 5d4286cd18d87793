using System.Numerics;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// Screen pixels to world units and back for an orthographic camera. Screen space runs from (0, 0) at the
/// target's bottom-left corner to (width, height) at its top-right, continuous (a pixel's centre is at +0.5);
/// the target is the camera's render texture, or the window. The camera's world position is the screen's
/// centre, <see cref="Camera.OrthographicSize"/> world units lie above and below it, it turns with its
/// object's world rotation about z, and it looks along +z: a screen point's z is the distance in front of it.
/// </summary>
internal static class CameraMapping
{
    public static Vector3 ScreenToWorld(Camera camera, Vector3 screen)
    {
        (Vector2 size, float unitsPerPixel, Vector3 origin, Vector2 right, Vector2 up) = Frame(camera);
        Vector2 fromCentre = (new Vector2(screen.X, screen.Y) - (size / 2)) * unitsPerPixel;
        Vector2 world = new Vector2(origin.X, origin.Y) + (right * fromCentre.X) + (up * fromCentre.Y);
        return new Vector3(world, origin.Z + screen.Z);
    }

    public static Vector3 WorldToScreen(Camera camera, Vector3 world)
    {
        (Vector2 size, float unitsPerPixel, Vector3 origin, Vector2 right, Vector2 up) = Frame(camera);
        Vector2 d = new Vector2(world.X - origin.X, world.Y - origin.Y);
        Vector2 fromCentre = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, up)) / unitsPerPixel;
        Vector2 screen = fromCentre + (size / 2);
        return new Vector3(screen, world.Z - origin.Z);
    }

    private static (Vector2 Size, float UnitsPerPixel, Vector3 Origin, Vector2 Right, Vector2 Up) Frame(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector2 size = camera.TargetTexture is { } target
            ? new Vector2(target.Width, target.Height)
            : new Vector2(camera.Runtime.Screen.Width, camera.Runtime.Screen.Height);

        // A window minimised to nothing would divide by zero; one pixel keeps the numbers finite.
        size = Vector2.Max(size, Vector2.One);
        float unitsPerPixel = 2 * camera.OrthographicSize / size.Y;
        if (!float.IsFinite(unitsPerPixel) || unitsPerPixel == 0)
        {
            unitsPerPixel = float.Epsilon;
        }

        float radians = camera.Transform.Rotation * (MathF.PI / 180f);
        var right = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var up = new Vector2(-right.Y, right.X);
        return (size, unitsPerPixel, camera.Transform.Position, right, up);
    }
}
