using System.Numerics;
using Wallmate.Engine.Rendering;

/// <summary>
/// The wallpaper's framing: while the host shows its preview, a pinch zooms and a one-finger drag on the
/// character moves it, by changing the size and position of the camera "Camera" under the main camera,
/// which renders the character. A region around the head always stays on screen. The framing is stored in
/// the settings (and so sent to the host) and put back at start, on resume and when the host's settings arrive.
/// </summary>
public sealed class CameraScale : Component
{
    public Camera? cam;
    public float scale_speed = 0.1f;
    public float minOrtSize = 0.28f;
    public float maxOrtSize = 1.5f;
    public float last_scale;
    public float scale_size;
    public int touchCount;
    public bool isPreview;
    public Vector3 lastPosition;
    public bool isMove;
    public Vector3 deltaMove;

    /// <summary>Where a drag may start, relative to the character, in world units (x, y, width, height).</summary>
    public Rect moveRect = new(-0.2f, -0.4f, 0.4f, 1.0f);

    /// <summary>The region that must stay on screen, relative to the character, in world units.</summary>
    public Rect borderRect = new(-0.13f, 0.38f, 0.25f, 0.28f);

    public void IsPerview(bool b) => isPreview = b;

    public void UpdateScale()
    {
        InputState input = Runtime.Input;
        int n = input.TouchCount;
        if (n >= 2)
        {
            float sum = 0f;
            for (int i = 1; i < n; i++)
            {
                sum += Vector2.Distance(input.GetTouch(i).Position, input.GetTouch(i - 1).Position);
            }

            sum += Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(n - 1).Position);
            last_scale = scale_size;
            scale_size = sum / n;
            if (n != touchCount)
            {
                touchCount = n;
                last_scale = scale_size;
            }

            Refresh();
        }
        else
        {
            touchCount = n;
            last_scale = scale_size;
        }
    }

    public void DoMove()
    {
        if (cam is null)
        {
            return;
        }

        InputState input = Runtime.Input;
        int n = input.TouchCount;
        if (n == 1 && !isMove)
        {
            Vector3 screen = ToScreen(input.GetTouch(0).Position);
            Vector3 local = cam.ScreenToWorld(screen) - Transform.Position;
            if (local.X > moveRect.X && local.X < moveRect.X + moveRect.Width
                && local.Y > moveRect.Y && local.Y < moveRect.Y + moveRect.Height)
            {
                isMove = true;
                lastPosition = screen;
            }
        }

        if (n != 1)
        {
            isMove = false;
            deltaMove = Vector3.Zero;
            return;
        }

        if (isMove)
        {
            Vector3 now = ToScreen(input.GetTouch(0).Position);
            deltaMove = cam.ScreenToWorld(now) - cam.ScreenToWorld(lastPosition);
            lastPosition = now;
            Log.Info("移动角色 deltaMove=" + deltaMove);
            Refresh();
            return;
        }

        deltaMove = Vector3.Zero;
    }

    public void Refresh()
    {
        if (cam is null)
        {
            return;
        }

        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize + (scale_speed * (scale_size - last_scale) / -300f), minOrtSize, maxOrtSize);

        Vector3 character = Transform.Position;
        Vector3 p = character + deltaMove;
        var c = new Vector3(borderRect.X + (borderRect.Width / 2f), borderRect.Y + (borderRect.Height / 2f), 0f);
        var r = new Vector3(borderRect.Width / 2f, 0f, 0f);
        var u = new Vector3(0f, borderRect.Height / 2f, 0f);
        Vector3 centre = cam.WorldToScreen(p + c);
        Vector3 left = cam.WorldToScreen(p + c - r);
        Vector3 right = cam.WorldToScreen(p + c + r);
        Vector3 bottom = cam.WorldToScreen(p + c - u);
        Vector3 top = cam.WorldToScreen(p + c + u);
        // The screen's own width and height: a phone's screen is portrait, but a desktop monitor may be landscape,
        // and taking its height for its width would pull the character back from most of it.
        float wm = Runtime.Screen.Width;
        float hm = Runtime.Screen.Height;

        bool corrected = false;
        Vector3 horizontal = Vector3.Zero;
        float targetX = centre.X;
        if (left.X <= 0f)
        {
            horizontal = -r;
            targetX = 0f;
            corrected = true;
        }

        if (right.X >= wm)
        {
            horizontal = r;
            targetX = wm;
            corrected = true;
        }

        Vector3 vertical = Vector3.Zero;
        float targetY = centre.Y;
        if (bottom.Y <= 0f)
        {
            vertical = -u;
            targetY = 0f;
            corrected = true;
        }

        if (top.Y >= hm)
        {
            vertical = u;
            targetY = hm;
            corrected = true;
        }

        Vector3 placed = corrected
            ? cam.ScreenToWorld(new Vector3(targetX, targetY, centre.Z)) - (c + horizontal + vertical)
            : p;
        cam.Transform.Position += character - placed;
        Log.Info("Refresh WallpaperPositionY=" + cam.Transform.Position.Y);
    }

    public void OnEvent_SaveScaleSize(IEventData? evt)
    {
        if (cam is null)
        {
            return;
        }

        AppConfig.WallpaperScaleSize = cam.OrthographicSize;
        AppConfig.WallpaperPosition = cam.Transform.Position;
        Log.Info("保存壁纸缩放大小 WallpaperScaleSize=" + AppConfig.WallpaperScaleSize);
    }

    public void OnEvent_AppPause(IEventData evt)
    {
        if (evt.GetData() is false)
        {
            Restore();
            Refresh();
            Log.Info("OnEvent_AppPause:" + AppConfig.WallpaperScaleSize);
        }
    }

    public void OnEvent_ReviceConfig(IEventData evt)
    {
        Restore();
        Refresh();
        Log.Info("收到Config=" + evt.GetData());
    }

    protected override void OnFirstFrame()
    {
        GameEvent.AddListener(GameEventID.设置壁纸成功, OnEvent_SaveScaleSize);
        GameEvent.AddListener(GameEventID.应用暂停状态, OnEvent_AppPause);
        GameEvent.AddListener(GameEventID.接收配置存档, OnEvent_ReviceConfig);
        cam = Camera.Main?.Transform.Find("Camera")?.SceneObject.GetComponent<Camera>();
        if (cam is null)
        {
            Log.Error("CameraScale: the main camera has no child camera named Camera; the framing stays as it is");
            return;
        }

        Restore();
        Log.Info("Start WallpaperScaleSize=" + AppConfig.WallpaperScaleSize);
        Log.Info("Start WallpaperPositionY=" + AppConfig.WallpaperPosition.Y);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (!isPreview)
        {
            return;
        }

        UpdateScale();
        DoMove();
        if (cam is not null && Runtime.Input.TryGetTouch(0, out Touch primary) && primary.Phase == TouchPhase.Ended)
        {
            bool sameScale = AppConfig.WallpaperScaleSize == cam.OrthographicSize;
            bool samePosition = Vector3.DistanceSquared(AppConfig.WallpaperPosition, cam.Transform.Position) < 1e-5f * 1e-5f;
            if (!(sameScale && samePosition))
            {
                OnEvent_SaveScaleSize(null);
            }
        }
    }

    protected override void OnDestroyed()
    {
        GameEvent.RemoveListener(GameEventID.设置壁纸成功, OnEvent_SaveScaleSize);
        GameEvent.RemoveListener(GameEventID.应用暂停状态, OnEvent_AppPause);
        GameEvent.RemoveListener(GameEventID.接收配置存档, OnEvent_ReviceConfig);
    }

    private void Restore()
    {
        if (cam is not null)
        {
            cam.OrthographicSize = AppConfig.WallpaperScaleSize;
            cam.Transform.Position = AppConfig.WallpaperPosition;
        }
    }

    // Touch positions are window pixels; the framing camera renders a window-sized texture, so they match.
    private Vector3 ToScreen(Vector2 position) => new(position.X, position.Y, cam is null ? 10f : -cam.Transform.Position.Z + Transform.Position.Z);
}
