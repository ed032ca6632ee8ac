using System.Collections;
using System.Globalization;
using Game.Data;
using Game.Mgr;
using Game.Utils;
using Sablecove.Engine;

public partial class Initer
{
    private const float Kilobytes = 0.0009765625f;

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
        var localMap = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in GetVersionMap(dataPath + Configure.versionMapper))
        {
            var kind = VersionList.ParseLine(line, trimLine: false, out var entry);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Entry)
            {
                localMap[entry.Name] = entry.Hash;
            }
        }
        yield return null;

        var baseUrl = Configure.assetsUri;
        var listUrl = VersionList.ListUrl(baseUrl, VersionList.MakeStamp());
        byte[]? serverBytes = null;
        string[] serverLines = Array.Empty<string>();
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
            serverLines = VersionList.SplitLines(body.Text);
        }, null);
        if (error || serverBytes is null)
        {
            yield return Swept(sweep);
            OnResourceInited();
            GC.Collect();
            Log.Error("更新资源文件失败(100)！请重启游戏再尝试更新");
            yield break;
        }

        SetMsg("正在更新...");
        var updateMap = new List<(string Name, ABFileInfo Info, int Size)>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        float totalSize = 0;
        foreach (var line in serverLines)
        {
            var kind = VersionList.ParseLine(line, trimLine: false, out var entry);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Blank)
            {
                continue;
            }
            var name = entry.Name;
            if (BundleNames.Refusal(name) is { } problem)
            {
                // Refused before any folder is made or file replaced: the update stops as a failed bundle does.
                Log.Error("更新资源-->" + LogText.Shown(name) + " 失败: the name is refused (" + problem + ")");
                SetMsg("更新资源文件失败(121)！请重新启动游戏试试");
                SetMsg("更新资源文件失败(101)！请重新启动游戏试试");
                yield break;
            }
            if (File.Exists(dataPath + name) && localMap.TryGetValue(name, out var localHash) && localHash == entry.Hash)
            {
                continue;
            }
            if (!listed.Add(name))
            {
                continue;
            }
            // The size only drives the progress shown; a field that is no number counts as 0.
            if (entry.TryGetSize(out int size) && size > 0)
            {
                totalSize += size;
            }
            updateMap.Add((name, new ABFileInfo(entry.Hash, entry.Type), Math.Max(size, 0)));
        }
        yield return null;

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
        Log.Info(UpdateLog.Done(fetched, (long)loadedSize, took.Elapsed));
        yield return null;
        updateMap.Clear();
        OnResourceInited();
        GC.Collect();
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
        Show(string.Format(CultureInfo.InvariantCulture, "资源更新中...（总共：{0:F2}kb） 已经加载：{1:F2}kb", totalSize * Kilobytes, loaded * Kilobytes),
            totalSize > 0 ? loaded / totalSize : 1f);
}
