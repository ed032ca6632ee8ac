/*
 * Rebuilds the data folder from the bundles shipped in the package, as a coroutine that waits on
 * one web read at a time. The version list is read into memory first and drives the loop; its raw
 * bytes reach the disk only after the loop ends without an error. The request callbacks report
 * through captured locals, above all the error flag, which is never cleared once set. A bad entry
 * does not stop the loop, so later failures are logged too, but any failure prevents the list from
 * being written and OnUpdateResource from starting.
 */
using System.Collections;
using System.Globalization;
using Game.Data;
using Game.Utils;
using Sablecove.Engine;

public partial class Initer
{
    /// <summary>
    /// The first-run unpacking: wipes the data folder, copies every packaged bundle (type "1") with its manifest out
    /// of the package folder one at a time, writes the package's version list last and starts the update.
    /// </summary>
    private IEnumerator OnExtractResource()
    {
        // Must come before DataPath is read: on desktop, DataPath is the package's StreamingAssets
        // folder while this is false, and the delete below would wipe the very files to be copied.
        Configure.UpdateMode = true;
        SetMsg("正在解压资源文件.");
        var dataPath = Configure.DataPath;
        var appContent = Configure.AppContentPath;
        try
        {
            if (Directory.Exists(dataPath))
            {
                Directory.Delete(dataPath, recursive: true);
            }
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("解压资源: 数据目录无法重建: " + ex.Message);
            SetMsg("解压资源文件失败(10)！请重新启动游戏试试");
            yield break;
        }

        var listUrl = appContent + Configure.versionMapper;
        bool error = false;
        byte[]? listBytes = null;
        string listText = string.Empty;
        var handler = Web.AddHandler();
        Log.Info("位置" + listUrl);
        // Only a successful read counts: an error answer's body is no version list.
        yield return Web.GetLoad(listUrl, handler, request =>
        {
            if (request.Result == WebResult.Success && request.Body.IsDone)
            {
                // The text is parsed for entries, while the untouched bytes are kept so that the
                // written list is identical to the packaged one.
                listBytes = request.Body.Data;
                listText = request.Body.Text;
            }
            else
            {
                error = true;
            }
        }, null);
        if (error || listBytes is null)
        {
            SetMsg("解压资源文件失败(10)！请重新启动游戏试试");
            yield break;
        }

        var lines = VersionList.SplitLines(listText);
        int count = lines.Length;
        // Starts at 1, so the display runs one line ahead: with 4 bundle lines the first copy
        // gives 2 * 100 / 4 = 50 per cent, the third 100, and the fourth 125, capped to 100.
        float step = 1;
        Show("正在解压资源文件...", 1f / count);
        foreach (var line in lines)
        {
            var kind = VersionList.ParseLine(line, trimLine: true, out var entry);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Blank)
            {
                continue;
            }
            if (entry.TypeField != "1")
            {
                // Skipped entries count as progress too, since count covers them; step holds whole
                // numbers, so the float comparison with count is exact.
                step += 1;
                if (step == count)
                {
                    Show("解压完成", 1);
                    yield return null;
                }
                continue;
            }
            var name = entry.Name;
            // Checked before the name is joined to dataPath, so a refused name reaches neither the
            // folder creation nor the copy.
            if (BundleNames.Refusal(name) is { } problem)
            {
                Log.Error("解压资源-->" + LogText.Shown(name) + " 失败: the name is refused (" + problem + ")");
                SetMsg("解压资源文件失败(21)！请重新启动游戏试试");
                error = true;
                continue;
            }
            // A name may contain folders: "ui/main" needs "ui" to exist under dataPath first.
            var folder = Path.GetDirectoryName(dataPath + name)!;
            if (!BootFiles.TryMakeFolder(folder, out var why))
            {
                Log.Error("解压资源-->" + LogText.Shown(name) + " 失败: " + why);
                SetMsg("解压资源文件失败(21)！请重新启动游戏试试");
                error = true;
                continue;
            }
            var copy = Web.AddHandler();
            var shown = LogText.Shown(name);
            Log.Info("解压读取" + appContent + ":" + shown + "+" + shown + ".manifest ---> 写入" + folder + ":" + shown + "+" + shown + ".manifest");
            // Waits for this bundle before the next line is handled. Code 0 alone advances step; 1
            // means the manifest failed, anything else the bundle itself.
            yield return Web.RequestWebAssetsBundleOrManifest(appContent, name, copy, (byte code) =>
            {
                switch (code)
                {
                    case 0:
                        step += 1;
                        // The counter ends one past the line count; the screen shows at most 100 per cent.
                        int percent = Math.Min((int)step * 100 / count, 100);
                        Show(string.Format(CultureInfo.InvariantCulture, "正在解压资源文件  {0}%", percent), Math.Min(step / count, 1f));
                        break;
                    case 1:
                        Log.Error("解压资源-->" + LogText.Shown(name) + ".manifest 失败");
                        SetMsg("解压资源文件失败(20)！请重新启动游戏试试");
                        error = true;
                        break;
                    default:
                        Log.Error("解压资源-->" + LogText.Shown(name) + " 失败");
                        SetMsg("解压资源文件失败(21)！请重新启动游戏试试");
                        error = true;
                        break;
                }
            }, null, true, dataPath);
            // Also reached after a failed copy; a missing file is tolerated there.
            BootFiles.ReleaseLargeBuffers(dataPath + name);
        }
        // Replaces the message of the single failure and leaves the folder without a version list.
        if (error)
        {
            SetMsg("解压资源文件失败(11)！请重新启动游戏试试");
            yield break;
        }

        var listPath = dataPath + Configure.versionMapper;
        try
        {
            BootFiles.WriteAtomic(listPath, listBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("解压资源-->" + Configure.versionMapper + " 失败: " + ex.Message);
            SetMsg("解压资源文件失败(11)！请重新启动游戏试试");
            yield break;
        }
        Show("解压完成", 1);
        // Gives the screen a frame to show completion before the update starts.
        yield return null;
        StartRoutine(OnUpdateResource());
        GC.Collect();
    }
}
