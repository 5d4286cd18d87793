using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Input;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Color32 = Wallmate.Engine.Imaging.Color32;

namespace Wallmate.Host.Desktop;

/// <summary>
/// While an alarm rings: a band across the foot of the alarm-clock scene with the alarm and what a tap does, a tap on the
/// window (not on the panel) snoozes it, a press held for <see cref="HoldToDismiss"/> seconds dismisses it.
/// The band is drawn <see cref="Screen.UiScale"/> times as large as at 96 dpi.
/// </summary>
public sealed class AlarmRingView : Component
{
    public const float HoldToDismiss = 1.2f;
    private const float Band = 96f;

    private SceneObject? band;
    private int shownFor = -1;
    private (int Width, int Height) shownSize;
    private float shownScale;
    private float held = -1f;

    /// <summary>The alarms; set before the first frame.</summary>
    public AlarmRinger? Ringer { get; set; }

    /// <summary>The words of the band, in the host's language when it is drawn.</summary>
    public Func<DesktopTexts>? Texts { get; set; }

    protected override void OnCreated() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnFrame()
    {
        Alarm? ringing = Ringer?.Ringing;
        Show(ringing);
        if (ringing is null)
        {
            held = -1f;
            return;
        }

        InputState input = Runtime.Input;
        if (!input.TryGetTouch(0, out Touch touch) || input.IsOverOverlay(touch.Position))
        {
            return;
        }

        switch (touch.Phase)
        {
            case TouchPhase.Began:
                held = 0f;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when held >= 0f:
                held += Runtime.Time.DeltaTime;
                if (held >= HoldToDismiss)
                {
                    held = -1f;
                    Ringer!.Dismiss();
                }

                break;
            case TouchPhase.Ended when held >= 0f:
                held = -1f;
                Ringer!.Snooze();
                break;
            case TouchPhase.Canceled:
                held = -1f;
                break;
        }
    }

    private void Show(Alarm? ringing)
    {
        int id = ringing?.Id ?? -1;
        (int Width, int Height) size = (Runtime.Screen.Width, Runtime.Screen.Height);
        float scale = Runtime.Screen.UiScale;
        if (id == shownFor && size == shownSize && scale == shownScale)
        {
            return;
        }

        shownFor = id;
        shownSize = size;
        shownScale = scale;
        band?.Destroy();
        band = null;
        if (ringing is null)
        {
            return;
        }

        band = SceneObject.CreateChild("alarm band");
        band.AddComponent<Canvas>().SortingOrder = 9_000;
        // At the foot of the window: the clock face and the character keep the top and the middle.
        const float bottom = 0f;
        SceneObject box = band.CreateChild("backing");
        Image backing = box.AddComponent<Image>();
        backing.Anchor = Vector2.Zero;
        backing.Pivot = Vector2.Zero;
        backing.Size = new Vector2(size.Width, Band * scale);
        backing.Color = new Color32(150, 40, 60, 220);
        box.Transform.LocalPosition = new Vector3(0f, bottom, 0f);
        DesktopTexts words = Texts?.Invoke() ?? new DesktopTexts(Wallmate.Host.Texts.HostTexts.For(null));
        Line(words.Ringing(ringing), bottom + (46f * scale), 30f * scale, size.Width);
        Line(words.RingHint, bottom + (8f * scale), 18f * scale, size.Width);
    }

    private void Line(string content, float y, float fontSize, float width)
    {
        SceneObject holder = band!.CreateChild("line");
        Text text = holder.AddComponent<Text>();
        text.Anchor = Vector2.Zero;
        text.Pivot = Vector2.Zero;
        text.Size = new Vector2(width, fontSize * 1.4f);
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = Color32.White;
        text.RichText = false;
        text.Alignment = TextAnchor.MiddleCenter;
        holder.Transform.LocalPosition = new Vector3(0f, y, 0f);
    }
}
