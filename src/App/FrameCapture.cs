/*
 * Starts a task, on an object that outlives scene loads, that checks at the end of each frame
 * whether the picture is due. It makes one attempt, then ends; the launcher reads the outcome from
 * Written and Failed after its loop.
 */
using System.Collections;
using Wallmate.Engine;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Storage;
using Wallmate.Engine.Tasks;

namespace Wallmate.App;

/// <summary>Writes one finished frame as PNG: the frame numbered <see cref="frameNumber"/>, or the next one when asked.</summary>
internal sealed class FrameCapture : Component
{
    private string path = string.Empty;
    private int frameNumber;
    private bool captureNext;

    public bool Written { get; private set; }

    public bool Failed { get; private set; }

    public static FrameCapture Install(EngineRuntime runtime, string path, int frameNumber)
    {
        var holder = new SceneObject(runtime, "[FrameCapture]");
        holder.KeepAcrossSceneLoads();
        FrameCapture capture = holder.AddComponent<FrameCapture>();
        capture.path = Path.GetFullPath(path);
        capture.frameNumber = frameNumber;
        capture.StartTask(capture.WatchFrames());
        return capture;
    }

    /// <summary>
    /// Only sets a flag: the caller must run another frame for the task to act on it, as the
    /// launcher does with RunFrame.
    /// </summary>
    public void CaptureNextFrame() => captureNext = true;

    private IEnumerator WatchFrames()
    {
        while (!Written && !Failed)
        {
            yield return Wait.EndOfFrame;
            // With frameNumber 300, frame 301 still qualifies if 300 was missed; at zero or below,
            // only a request triggers the capture.
            if (captureNext || (frameNumber > 0 && Runtime.Time.FrameCount >= frameNumber))
            {
                Write(Runtime.ReadScreenPixels());
            }
        }
    }

    private void Write(Image frame)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(frame));
            Written = true;
            Log.Info($"screenshot {frame.Width}x{frame.Height} written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Ends the watch loop without a retry, and the launcher then returns exit code 1.
            Failed = true;
            Log.Error($"cannot write the screenshot {path}: {e.Message}");
        }
    }
}
