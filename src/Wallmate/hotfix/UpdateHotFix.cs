using System.Globalization;
using BundleHotFix;

/// <summary>The update pipeline as the update screen uses it: progress, file counter and finish reach it through three callbacks, on the main thread.</summary>
public sealed class UpdateHotFix : UpdateAssetBundle
{
    /// <summary>The file counter pattern: full-width parentheses around the file in work and the total.</summary>
    public const string FileCountPattern = "（{0}/{1}）";

    public Action<float>? onProgress;
    public Action<string>? onFileCount;
    public Action? finishCallback;

    public void SetEndHotFixCallBack(Action? callback) => finishCallback = callback;

    public void SetProgress(Action<float>? callback) => onProgress = callback;

    public void SetFileCount(Action<string>? callback) => onFileCount = callback;

    public override void OnCloseUpdateAssets() => finishCallback?.Invoke();

    public override void DownLoadNextFile()
    {
        if (downLoadFileList.Count == 0)
        {
            return;
        }

        onFileCount?.Invoke(CounterText());
        base.DownLoadNextFile();
    }

    public override void SetDownloadFileProgress(float progress)
    {
        Action<float>? callback = onProgress;
        if (callback is not null)
        {
            // The bar belongs to the update screen: nothing reaches it once the pipeline is closed.
            Loom.QueueOnMainThread(() =>
            {
                if (!IsClose)
                {
                    callback(progress);
                }
            });
        }
    }

    public override void FinishDownload(string fileName)
    {
        Action<string>? callback = onFileCount;
        if (callback is not null)
        {
            string text = CounterText();
            Loom.QueueOnMainThread(() => callback(text));
        }

        base.FinishDownload(fileName);
    }

    public override void EndHotFixUpdate()
    {
        base.EndHotFixUpdate();
        if (!IsClose)
        {
            finishCallback?.Invoke();
        }
    }

    private string CounterText() => string.Format(CultureInfo.InvariantCulture, FileCountPattern, downloadFileIndex, totalFileCount);
}
