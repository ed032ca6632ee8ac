using System.Collections;
using System.Globalization;
using Game.Data;
using Game.Mgr;
using Game.Utils;
using Sablecove.Engine;

public partial class Initer
{
    /// <summary>
    /// The resource update: compares the server's version list with the data folder's, downloads every bundle whose
    /// file is missing or whose hash differs (manifest first), replaces the local list once all arrived, and registers.
    /// Without an update status it registers at once.
    /// </summary>
    private IEnumerator OnUpdateResource()
    {
        if (updateStatus == 0)
        {
            OnResourceInited();
            GC.Collect();
            yield break;
        }
        Show("准备更新资源...", 0);
        var dataPath = Configure.DataPath;
        // Temporary files of a run killed while it wrote are removed, in the background, before anything is written.
        var sweep = Task.Run(() => UnfinishedFiles.Sweep(dataPath));
        // The local map, and which of its bundles have their file: frames of their own only for very long lists.
        var compare = new VersionCompare(dataPath);
        var frames = new FrameWatch();
        StartRoutine(frames.Watch(Object.Host.FrameTimes));
        yield return compare.ReadLocal();
        yield return null;

        var baseUrl = Configure.assetsUri;
        var listUrl = VersionList.ListUrl(baseUrl, VersionList.MakeStamp());
        byte[]? serverBytes = null;
        bool error = false;
        var handler = Web.AddHandler();
        // An error answer (its body arrived whole too) is a failed fetch: it must never replace the local list.
        yield return Web.GetLoad(listUrl, handler, request =>
        {
            var body = request.Body;
            if (request.Result != WebResult.Success || !body.IsDone || body.Data is not { Length: > 0 })
            {
                error = true;
                Log.Error(listUrl + " 加载失败！");
                return;
            }
            serverBytes = body.Data;
            compare.TakeServerList(body.Data, WebResponseBody.EncodingOf(request.GetResponseHeader("Content-Type")));
        }, null);
        if (error || serverBytes is null)
        {
            frames.Stop();
            yield return Swept(sweep);
            OnResourceInited();
            GC.Collect();
            Log.Error("更新资源文件失败(100)！请重启游戏再尝试更新");
            yield break;
        }

        SetMsg("正在更新...");
        yield return compare.CompareServer();
        if (compare.Refused is var (refusedName, problem))
        {
            frames.Stop();
            // Refused before any folder is made or file replaced: the update stops as a failed bundle does.
            Log.Error("更新资源-->" + LogText.Shown(refusedName) + " 失败: the name is refused (" + problem + ")");
            SetMsg("更新资源文件失败(121)！请重新启动游戏试试");
            SetMsg("更新资源文件失败(101)！请重新启动游戏试试");
            yield break;
        }
        var updateMap = compare.Pending;
        float totalSize = compare.TotalSize;
        yield return null;
        // This frame's step runs before the watch's: the frame in which the compare ended is the latest one that ended.
        frames.Note(Object.Host.FrameTimes[0]);
        frames.Stop();
        LogCompared(compare, frames);

        Log.Info(UpdateLog.ToFetch(updateMap, totalSize));
        yield return Swept(sweep);
        Show("进行资源更新...", 0);
        float loadedSize = 0;
        var checkHashes = Configure.ChecksListHashes;
        var took = System.Diagnostics.Stopwatch.StartNew();
        int fetched = 0;
        foreach (var (name, info, _) in updateMap)
        {
            var file = (dataPath + name).Trim();
            var folder = Path.GetDirectoryName(file)!;
            // The old file stays until the new one is moved over it, so a failed or killed download leaves a whole file.
            if (!BootFiles.TryMakeFolder(folder, out var why))
            {
                Log.Error("更新资源-->" + LogText.Shown(name) + " 失败: " + why);
                SetMsg("更新资源文件失败(121)！请重新启动游戏试试");
                SetMsg("更新资源文件失败(101)！请重新启动游戏试试");
                yield break;
            }
            var download = Web.AddHandler();
            // Checked against the list's hash where the list is the content tool's: a stale or damaged copy fails as 121.
            yield return Web.RequestListedBundle(baseUrl, name, checkHashes ? info.hash : null, download, (byte code, int bytes) =>
            {
                switch (code)
                {
                    case 0:
                        loadedSize += bytes;
                        ShowUpdate(totalSize, loadedSize);
                        Log.Info(UpdateLog.Fetched(name, bytes, ++fetched, updateMap.Count));
                        break;
                    case 1:
                        Log.Error("更新资源-->" + LogText.Shown(name) + ".manifest 失败");
                        SetMsg("更新资源文件失败(120)！请重新启动游戏试试");
                        error = true;
                        break;
                    default:
                        Log.Error("更新资源-->" + LogText.Shown(name) + " 失败");
                        SetMsg("更新资源文件失败(121)！请重新启动游戏试试");
                        error = true;
                        break;
                }
            }, received => ShowUpdate(totalSize, loadedSize + received), dataPath);
            if (error)
            {
                SetMsg("更新资源文件失败(101)！请重新启动游戏试试");
                yield break;
            }
            BootFiles.ReleaseLargeBuffers(file);
            yield return null;
        }

        try
        {
            BootFiles.WriteAtomic(dataPath + Configure.versionMapper, serverBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("更新资源-->" + Configure.versionMapper + " 失败: " + ex.Message);
            SetMsg("更新资源文件失败(101)！请重新启动游戏试试");
            yield break;
        }
        // The server's list is written: a long one is let go before the registration reads the file again.
        serverBytes = null;
        updateMap.Clear();
        BootFiles.ReleaseLargeBuffers(dataPath + Configure.versionMapper);
        Log.Info(UpdateLog.Done(fetched, (long)loadedSize, took.Elapsed));
        yield return null;
        OnResourceInited();
        GC.Collect();
    }

    // Read by the boot benchmark: the compare's time on the main thread, its longest stretch within one frame, the frames
    // it spread over, the listing of the data folder (on a pool thread for long lists, meanwhile the list is fetched), and
    // the longest whole frames from its start to its end (the server list's fetch included).
    private static void LogCompared(VersionCompare compare, FrameWatch frames) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"version list: {compare.ServerLines} server lines compared with {compare.LocalEntries} local entries in {compare.Took.TotalMilliseconds:F1} ms over {compare.Stretches} frames (longest {compare.Longest.TotalMilliseconds:F1} ms), the data folder listed in {compare.ListingTook.TotalMilliseconds:F1} ms ({compare.ListingWaits} waits for it); {compare.Pending.Count} bundles to fetch; the longest frame meanwhile {frames.Longest:F1} ms, its first frame {frames.First:F1} ms"));

    /// <summary>
    /// The lengths of the frames from the one it starts in to the one it is stopped after; the first apart, as the
    /// update begins in the frame that handles the update state's answer.
    /// </summary>
    private sealed class FrameWatch
    {
        private bool stopped;
        private bool any;

        public float First { get; private set; }

        /// <summary>The longest frame after the first.</summary>
        public float Longest { get; private set; }

        /// <summary>Each frame notes the one before it, which has ended.</summary>
        public IEnumerator Watch(FrameTimes times)
        {
            while (true)
            {
                yield return null;
                if (stopped)
                {
                    yield break;
                }
                Note(times[0]);
            }
        }

        public void Note(float ms)
        {
            if (stopped)
            {
                return;
            }
            if (!any)
            {
                First = ms;
                any = true;
            }
            else
            {
                Longest = Math.Max(Longest, ms);
            }
        }

        public void Stop() => stopped = true;
    }

    /// <summary>Waits until the sweep of unfinished files is over (the logic or a download may write next) and logs what it removed.</summary>
    private static IEnumerator Swept(Task<List<string>> sweep)
    {
        while (!sweep.IsCompleted)
        {
            yield return null;
        }
        if (sweep.IsCompletedSuccessfully && sweep.GetAwaiter().GetResult() is { Count: > 0 } files)
        {
            Log.Info(UpdateLog.Swept(files));
        }
    }

    private static void ShowUpdate(float totalSize, float loaded) =>
        Show(UpdatePlan.ProgressText(totalSize, loaded), totalSize > 0 ? loaded / totalSize : 1f);
}
