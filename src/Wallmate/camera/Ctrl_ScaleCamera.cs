using System.Numerics;
using Wallmate.Engine.Rendering;

/// <summary>
/// The in-app scene's focus zoom: on the host's zoom step ("1X", "2X", "5X") the main camera and the
/// background picture glide to the step's framing in a fifth of a second, each frame covering a growing
/// share of the way that is left.
/// </summary>
public sealed class Ctrl_ScaleCamera : Component
{
    public Transform? bg;
    public Vector3 modelPos = Vector3.Zero;
    public float cameraSize = 0.55f;
    public Vector3 bgSize = Vector3.One;
    public float playTime;
    public bool isPlay;

    public void OnEvent_ScaleCamera(IEventData evt) => changeFocus(evt.GetData() as string ?? string.Empty);

    /// <summary>Starts the glide to the framing of <paramref name="length"/>; any text but "2X" and "5X" is "1X".</summary>
    public void changeFocus(string length)
    {
        (modelPos, cameraSize, bgSize) = length switch
        {
            "2X" => (new Vector3(0f, -0.29f, 10f), 0.35f, new Vector3(1.1f)),
            "5X" => (new Vector3(0f, -0.42f, 10f), 0.2f, new Vector3(1.25f)),
            _ => (new Vector3(0f, 0f, 10f), 0.65f, Vector3.One),
        };
        playTime = 0f;
        isPlay = true;
    }

    protected override void OnCreated()
    {
        GameEvent.AddListener(GameEventID.缩放相机, OnEvent_ScaleCamera);
        Transform.LocalPosition = modelPos;
        bg = Runtime.Find("GameSpace")?.Transform.Find("Canvas/bg");
    }

    protected override void OnFrame()
    {
        if (!isPlay)
        {
            return;
        }

        playTime += 5f * Runtime.Time.DeltaTime;
        if (playTime >= 1f)
        {
            playTime = 1f;
            isPlay = false;
        }

        if (Camera.Main is { } main)
        {
            main.OrthographicSize += (cameraSize - main.OrthographicSize) * playTime;
            main.Transform.LocalPosition += (-modelPos - main.Transform.LocalPosition) * playTime;
        }

        if (bg is not null)
        {
            bg.LocalScale += (bgSize - bg.LocalScale) * playTime;
        }
    }

    protected override void OnDestroyed() => GameEvent.RemoveListener(GameEventID.缩放相机, OnEvent_ScaleCamera);
}
