using Wallmate.Engine.Tasks;

namespace Wallmate.Engine.Web;

/// <summary>
/// A sent web request. Its progress follows the download, and it completes on the main thread, in the
/// tasks phase of the first frame after the transfer ended, with the request's results already in place.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation, IFramePoll
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    bool IFramePoll.Poll()
    {
        if (!Request.TryPublish())
        {
            SetProgress(Request.DownloadProgress);
            return false;
        }

        Complete();
        return true;
    }

    void IFramePoll.Abandon() => Request.Abort();
}
