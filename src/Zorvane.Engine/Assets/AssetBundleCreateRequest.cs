namespace Zorvane.Engine.Assets;

/// <summary>
/// An asynchronous bundle load. The file is read and checked on a worker; the bundle object is made,
/// and a failure logged, on the main thread in the frame that finds the worker finished.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string _path;
    private readonly Task<OpenedBundle> _work;
    private AssetBundle? _bundle;

    /// <summary>Call on the main thread: completion is posted to the frame loop's context captured here.</summary>
    internal AssetBundleCreateRequest(string path, Task<OpenedBundle> work)
    {
        _path = path;
        _work = work;
        var mainThread = GameLoop.SynchronizationContext;
        _work.ContinueWith(_ => mainThread.Post(static s => ((AssetBundleCreateRequest)s!).Finish(), this), TaskScheduler.Default);
    }

    /// <summary>The loaded bundle, or null when the load failed. Asking before the load is done completes it at once.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!IsDone)
            {
                ((IAsyncResult)_work).AsyncWaitHandle.WaitOne();
                Finish();
            }
            return _bundle;
        }
    }

    private void Finish()
    {
        if (IsDone)
            return;
        if (_work.IsCompletedSuccessfully)
            _bundle = AssetBundle.FromOpened(_work.Result);
        else
            AssetBundle.LogLoadFailure(_path, _work.Exception?.InnerException ?? new OperationCanceledException());
        MarkDone();
    }
}
