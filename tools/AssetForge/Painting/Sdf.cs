namespace Wallmate.Tools.AssetForge.Painting;

/// <summary>Signed distances in pixels (negative inside) for the shapes the scenes are built from.</summary>
internal static class Sdf
{
    public static double Circle(double x, double y, double cx, double cy, double r) => Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    /// <summary>An approximate distance, exact enough for soft edges on the gentle ellipses used here.</summary>
    public static double Ellipse(double x, double y, double cx, double cy, double rx, double ry)
    {
        double dx = (x - cx) / rx;
        double dy = (y - cy) / ry;
        double k = Math.Sqrt((dx * dx) + (dy * dy));
        return (k - 1) * Math.Min(rx, ry);
    }

    /// <summary>A box centred at (cx, cy) with half sizes hw, hh and corner radius r.</summary>
    public static double RoundBox(double x, double y, double cx, double cy, double hw, double hh, double r)
    {
        double qx = Math.Abs(x - cx) - hw + r;
        double qy = Math.Abs(y - cy) - hh + r;
        double outside = Math.Sqrt((Math.Max(qx, 0) * Math.Max(qx, 0)) + (Math.Max(qy, 0) * Math.Max(qy, 0)));
        return outside + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    /// <summary>A box from its corners.</summary>
    public static double Rect(double x, double y, double x0, double y0, double x1, double y1) =>
        RoundBox(x, y, (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2, 0);

    /// <summary>Distance to a line segment, minus a half thickness.</summary>
    public static double Segment(double x, double y, double ax, double ay, double bx, double by, double halfWidth)
    {
        double px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        double h = Math.Clamp(((px * dx) + (py * dy)) / ((dx * dx) + (dy * dy)), 0, 1);
        double ex = px - (dx * h), ey = py - (dy * h);
        return Math.Sqrt((ex * ex) + (ey * ey)) - halfWidth;
    }

    /// <summary>A convex polygon's inside (an approximation of distance outside it, exact along its edges).</summary>
    public static double Convex(double x, double y, ReadOnlySpan<(double X, double Y)> points)
    {
        double d = double.NegativeInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            (double ax, double ay) = points[i];
            (double bx, double by) = points[(i + 1) % points.Length];
            double nx = by - ay, ny = ax - bx;
            double len = Math.Sqrt((nx * nx) + (ny * ny));
            d = Math.Max(d, (((x - ax) * nx) + ((y - ay) * ny)) / len);
        }

        return d;
    }

    /// <summary>An ellipse turned by <paramref name="angle"/> radians.</summary>
    public static double TurnedEllipse(double x, double y, double cx, double cy, double rx, double ry, double angle)
    {
        double c = Maths.Cos(angle), s = Maths.Sin(angle);
        double dx = x - cx, dy = y - cy;
        return Ellipse((dx * c) + (dy * s), (-dx * s) + (dy * c), 0, 0, rx, ry);
    }

    /// <summary>A heart about <paramref name="size"/> pixels tall, point down, centred at (cx, cy).</summary>
    public static double Heart(double x, double y, double cx, double cy, double size)
    {
        // Built in a unit frame with the point at the origin and y up: a quarter circle on a rotated square.
        double s = size / 1.1;
        double px = Math.Abs(x - cx) / s, py = ((cy - y) / s) + 0.55;
        double d;
        if (px + py > 1)
        {
            d = Math.Sqrt(((px - 0.25) * (px - 0.25)) + ((py - 0.75) * (py - 0.75))) - (Math.Sqrt(2) / 4);
        }
        else
        {
            double m = 0.5 * Math.Max(px + py, 0);
            double toTop = (px * px) + ((py - 1) * (py - 1));
            double toAxis = ((px - m) * (px - m)) + ((py - m) * (py - m));
            d = Math.Sqrt(Math.Min(toTop, toAxis)) * Math.Sign(px - py);
        }

        return d * s;
    }
}
