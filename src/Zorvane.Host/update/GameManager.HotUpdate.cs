using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Engine.Web;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;
using Debug = Zorvane.Engine.Debug;

namespace Zorvane.Host.Update;

public partial class GameManager
{
    public const string TempFolder = "_temp/";
    private const string UpdatingText = "正在更新资源";
    private const string CheckingText = "检查更新中...";
    private const string CheckedText = "检查完成";
    private const string ListErrorText = "download_error";
    private const string UpdateFailedText = "更新失败,请退出重试!>";
    private const string BadReplyText = "服务器返回的json格式不正确";

    /// <summary>The list request may take this many frames at the game's frame rate (and never fewer frames).</summary>
    private const int ListFrames = 100;

    /// <summary>At most this many downloads are unfinished once the next one has started.</summary>
    private const int MaxDownloadsInFlight = 51;

    /// <summary>A file request is tried this often before the update gives up on it.</summary>
    [LuaHide] public static int MaxDownloadAttempts { get; set; } = 3;

    /// <summary>Seconds before the first retry of a failed file request; each further retry waits twice as long.</summary>
    [LuaHide] public static double RetryDelaySeconds { get; set; } = 10;

    /// <summary>Longest stretch of digest work in one frame during the scan, so the frame rate holds.</summary>
    private static readonly TimeSpan ScanSliceBudget = TimeSpan.FromMilliseconds(12);

    private string? m_update_failed_text;

    // The download loops wait for the end of the frame rather than the next frame: downloads that
    // completed in this frame's routine stage are counted at once, so the next ones start in the
    // same frame instead of one frame later. Still one look (and one progress call) per frame.
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>
    /// Brings the data folder up to the patch server's resources. <paramref name="call_back"/>(done,
    /// message, fraction) hears the progress and one final call, also when the update fails.
    /// </summary>
    public void CheckUpdate(LuaFunction? call_back) => RunExclusive(() => OnUpdateResource(call_back));

    /// <summary>The address of the platform's patch folder, ending in "/".</summary>
    [LuaHide]
    public static string GetUpdateUrl()
    {
        var platform = Application.Platform switch
        {
            RuntimePlatform.Android => "android/",
            RuntimePlatform.IPhonePlayer => "ios/",
            RuntimePlatform.OSXEditor => "osx/",
            _ => "win/",
        };
        return AppConst.PatchServer + AppConst.PatchPath + (AppConst.DebugMode ? "debug_" : "") + platform;
    }

    [LuaHide]
    public IEnumerator OnUpdateResource(LuaFunction? call_back)
    {
        downloading_files.Clear();
        max_download_size = 0;
        m_update_failed = false;
        m_update_failed_text = null;
        var dataPath = Util.DataPath;
        if (SkipUpdate)
        {
            Debug.Log("The update check is switched off");
            NotifyFinal(call_back, true, CheckedText, 1);
            yield break;
        }
        var url = GetUpdateUrl();
        var listUrl = url + ResourceList.FileName;
        Debug.Log(listUrl);

        var list = new WWW(listUrl);
        var budget = new FrameBudget(ListFrames);
        while (!list.IsDone && !budget.Tick())
            yield return null;
        if (!list.IsDone || list.Error != null)
        {
            Debug.LogError("The resource list " + listUrl + " did not arrive: " + (list.Error ?? "timed out"));
            list.Dispose();
            NotifyFinal(call_back, false, ListErrorText, 0);
            yield break;
        }
        var listBytes = list.Bytes;
        var listText = list.Text;
        list.Dispose();
        var remote = ResourceList.Parse(listText, out var listError);
        if (remote is null)
        {
            Debug.LogError("The resource list from " + listUrl + " is not valid: " + listError);
            NotifyFinal(call_back, false, ListErrorText, 0);
            yield break;
        }

        try
        {
            DataFolder.Ensure(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The data folder cannot be written: " + e.Message);
            NotifyFinal(call_back, false, ListErrorText, 0);
            yield break;
        }
        var remoteLines = listText.Split('\n');
        long totalSize = 0;
        var changed = false;
        Notify(call_back, false, CheckingText, 1);
        if (NoNeedUpdate(remoteLines))
        {
            NotifyFinal(call_back, true, CheckedText, 1);
            yield break;
        }

        // Scan: what is neither in place nor already verified in the temporary folder.
        var toFetch = new List<ResourceEntry>();
        var verifiedInTemp = new List<ResourceEntry>();
        var slice = Stopwatch.StartNew();
        foreach (var entry in remote.Entries)
        {
            // A folder fetched on demand is kept up to date once the game has fetched it; until then
            // it is not fetched here (a verified copy left in the temporary folder stays there too).
            if (LeftToOnDemand(dataPath, entry))
                continue;
            var file = dataPath + entry.Path;
            var temp = dataPath + TempFolder + entry.Path;
            bool upToDate;
            if (File.Exists(temp))
            {
                upToDate = DigestMatches(temp, entry.Md5);
                if (upToDate)
                    verifiedInTemp.Add(entry);
            }
            else
            {
                upToDate = File.Exists(file) && DigestMatches(file, entry.Md5);
            }
            if (!upToDate)
            {
                toFetch.Add(entry);
                changed = true;
                totalSize += entry.Size;
            }
            if (slice.Elapsed > ScanSliceBudget)
            {
                yield return null;
                slice.Restart();
            }
        }
        changed |= verifiedInTemp.Count > 0;
        yield return null;

        // The gate keeps the transfers at the limit and refills a slot on the worker the moment a
        // body is written, so small files are not held to one batch per frame. Starting is sliced
        // by time so a long list does not stretch a frame.
        var gate = new DownloadGate(MaxDownloadsInFlight);
        m_download_gate = gate;
        slice.Restart();
        foreach (var entry in toFetch)
        {
            var localfile = dataPath + entry.Path;
            StartCoroutine(DownloadOneFile(url + entry.Path, entry.Path, localfile, entry.Md5, entry.Size));
            if (m_update_failed)
            {
                FailUpdate(call_back);
                yield break;
            }
            if (slice.Elapsed > ScanSliceBudget)
            {
                ReportProgress(call_back, totalSize);
                yield return EndOfFrame;
                slice.Restart();
                if (m_update_failed)
                {
                    FailUpdate(call_back);
                    yield break;
                }
            }
        }
        while (NotFinishedCount() > 0)
        {
            GetDownloadedSize();
            if (m_update_failed)
            {
                FailUpdate(call_back);
                yield break;
            }
            ReportProgress(call_back, totalSize);
            yield return EndOfFrame;
        }

        // Commit: only the listed files whose digest matched move into place, each by one rename;
        // then the list, by a rename too. A crash leaves the old list or the new one. The renames
        // run on workers while the frames go on; the restart below comes at the end of a frame.
        var commit = Task.Run(() => Commit(dataPath, verifiedInTemp.Concat(toFetch).Select(e => e.Path).ToList(), listBytes));
        while (!commit.IsCompleted)
            yield return EndOfFrame;
        if (commit.Exception?.GetBaseException() is { } commitError)
        {
            if (commitError is not (IOException or UnauthorizedAccessException))
                Debug.LogException(commitError);
            OnUpdateFailed(commitError.Message);
            FailUpdate(call_back);
            yield break;
        }

        if (changed)
            RestartOnNewResources();
        NotifyFinal(call_back, true, UpdatingText, 1);
        downloading_files.Clear();
        CloseDownloadGate();
    }

    // Set while a hot update downloads: its files share the transfer slots.
    private DownloadGate? m_download_gate;

    private void CloseDownloadGate()
    {
        m_download_gate?.Close();
        m_download_gate = null;
    }

    /// <summary>Starts the scripts and the resource manager again on the new files.</summary>
    private void RestartOnNewResources()
    {
        var host = LuaManager;
        host?.Restart();
        ReleaseManifest();
        InitializeResources(OnInitOK);
        host?.InitLuaBundle();
    }

    private void FailUpdate(LuaFunction? call_back)
    {
        CloseDownloadGate();
        NotifyFinal(call_back, false, m_update_failed_text ?? UpdateFailedText, 0);
        downloading_files.Clear();
    }

    private void ReportProgress(LuaFunction? call_back, long total)
    {
        if (call_back is null)
            return;
        var d = GetDownloadedSize();
        var text = string.Format(CultureInfo.InvariantCulture, "正在下载文件:{0:f2}M/{1:f2}M", d / 1048576, total / 1048576.0);
        Notify(call_back, false, text, total > 0 ? d / total : 1);
    }

    /// <summary>
    /// True when the local list makes an update unnecessary: the server's list is older, or each
    /// local line has the same digest on the server and its file is present (an on-demand file only
    /// once its folder has been fetched), and the server lists
    /// no files beyond the local ones.
    /// </summary>
    [LuaHide]
    public bool NoNeedUpdate(string[] remote)
    {
        var localFile = Util.DataPath + ResourceList.FileName;
        string[] local;
        try
        {
            local = File.ReadAllText(localFile).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var localCount = 0;
        for (var i = 0; i < local.Length; i++)
        {
            if (local[i].Length == 0)
                continue;
            localCount = i + 1;
            if (i >= remote.Length)
                return false;
            var l = local[i].Split('|');
            var r = remote[i].Split('|');
            if (i == 0 && l.Length > 3 && r.Length > 3
                && long.TryParse(r[3].Trim(), CultureInfo.InvariantCulture, out var remoteVersion)
                && long.TryParse(l[3].Trim(), CultureInfo.InvariantCulture, out var localVersion)
                && remoteVersion < localVersion)
                return true;
            if (l.Length < 2 || r.Length < 2 || l[1] != r[1])
                return false;
            if (!File.Exists(Util.DataPath + l[0]) && !(ResourceList.IsOnDemand(l) && !Directory.Exists(Util.DataPath + ResourceList.FolderOf(l[0]))))
                return false;
        }
        // Lines the server added after ours are files a patch brought: they must be fetched.
        for (var i = localCount; i < remote.Length; i++)
        {
            if (remote[i].Length > 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Downloads one file into the temporary folder and checks its digest. A failed request is
    /// retried after a growing pause, a bounded number of times; then the update fails.
    /// </summary>
    [LuaHide]
    public IEnumerator DownloadOneFile(string url, string file_name, string localfile, string remoteMd5, double file_size)
    {
        var id = m_update_id;
        var gate = m_download_gate;
        string path;
        try
        {
            path = ResourceList.Inside(Util.DataPath + TempFolder, file_name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(file_name + ": cannot store the download: " + e.Message);
            downloading_files[file_name] = new _file_info(null, false, 0);
            OnUpdateFailed(file_name);
            yield break;
        }
        // The body goes straight to its temporary file (it appears there whole, or not at all).
        var www = WWW.Download(url, path, gate);
        Debug.Log(url);
        downloading_files[file_name] = new _file_info(www, false, file_size);
        for (var attempt = 1; ; attempt++)
        {
            yield return www;
            if (id != m_update_id)
            {
                // The update this belonged to has ended; the next one owns the folder now.
                www.Dispose();
                yield break;
            }
            if (www.Error is null)
                break;
            if (gate is { IsClosed: true })
            {
                // The update failed or ended before this one got a slot: it never ran.
                www.Dispose();
                yield break;
            }
            Debug.LogError(file_name + ": " + www.Error);
            www.Dispose();
            downloading_files[file_name] = new _file_info(null, false, file_size);
            if (attempt >= MaxDownloadAttempts)
            {
                OnUpdateFailed(file_name);
                yield break;
            }
            yield return new WaitForSeconds((float)(RetryDelaySeconds * (1 << (attempt - 1))));
            if (id != m_update_id || gate is { IsClosed: true })
                yield break;
            www = WWW.Download(url, path, gate);
            downloading_files[file_name] = new _file_info(www, false, file_size);
        }
        www.Dispose();
        Debug.Log("download file :" + path);
        // The digest was taken as the body was written, so the file is not read a second time.
        if (remoteMd5 == (www.Md5 ?? SafeDigest(path)))
        {
            downloading_files[file_name] = new _file_info(null, true, file_size);
        }
        else
        {
            var local = File.Exists(localfile) ? SafeDigest(localfile) : "";
            Debug.LogError(localfile + " localmd5:" + local);
            OnUpdateFailed(file_name);
            downloading_files[file_name] = new _file_info(null, false, 0);
        }
    }

    /// <summary>Downloads not yet in and verified.</summary>
    [LuaHide]
    public int NotFinishedCount()
    {
        var n = 0;
        foreach (var info in downloading_files.Values)
        {
            if (!info.md5_ok)
                n++;
        }
        return n;
    }

    /// <summary>Bytes downloaded so far in this update: verified files whole, running ones by their fraction received. Never decreases.</summary>
    [LuaHide]
    public double GetDownloadedSize()
    {
        double sum = 0;
        foreach (var info in downloading_files.Values)
        {
            if (info.md5_ok)
                sum += info.file_size;
            else if (info.www is { IsDone: false } running)
                sum += info.file_size * running.Progress;
        }
        if (sum < max_download_size)
            return max_download_size;
        max_download_size = sum;
        return sum;
    }

    /// <summary>Marks the running update failed and tells the loading view.</summary>
    [LuaHide]
    public void OnUpdateFailed(string file)
    {
        m_update_failed = true;
        // Nothing new starts once the outcome is known.
        m_download_gate?.Close();
        var text = UpdateFailedText + file;
        m_update_failed_text ??= text;
        Debug.LogError(text);
        facade.SendMessageCommand(NotiConst.UPDATE_TIMEOUT, new LoadingMessage(text, 0));
    }

    /// <summary>The download address in a patch service's address reply, or null (logged) when the reply is not a success.</summary>
    [LuaHide]
    public static string? GetPatchUrl(string www_text)
    {
        try
        {
            using var doc = JsonDocument.Parse(www_text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("error_code", out var code) || !code.TryGetInt64(out var errorCode))
            {
                Debug.LogError(BadReplyText);
                return null;
            }
            if (errorCode != 0)
            {
                Debug.LogError(root.TryGetProperty("error_msg", out var msg) ? msg.ToString() : "error_code " + errorCode);
                return null;
            }
            if (!root.TryGetProperty("content", out var content) || content.ValueKind != JsonValueKind.String)
            {
                Debug.LogError(BadReplyText);
                return null;
            }
            var full = root.TryGetProperty("content_type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "full";
            return full ? content.GetString() : AppConst.PatchServer + "/" + content.GetString();
        }
        catch (JsonException)
        {
            Debug.LogError(BadReplyText);
            return null;
        }
    }

    /// <summary>Worker: moves the verified files from the temporary folder into place, then writes the list.</summary>
    private static void Commit(string dataPath, List<string> listPaths, byte[] listBytes)
    {
        var moves = listPaths.Select(p => (From: ResourceList.Inside(dataPath + TempFolder, p), To: ResourceList.Inside(dataPath, p))).ToList();
        foreach (var folder in moves.Select(m => Path.GetDirectoryName(m.To)!).Distinct())
            Directory.CreateDirectory(folder);
        Parallel.ForEach(moves, new ParallelOptions { MaxDegreeOfParallelism = 4 }, m => File.Move(m.From, m.To, overwrite: true));
        DataFolder.WriteAtomic(dataPath + ResourceList.FileName, listBytes);
    }

    private static void MoveIntoPlace(string dataPath, string listPath)
    {
        var temp = ResourceList.Inside(dataPath + TempFolder, listPath);
        var dest = ResourceList.Inside(dataPath, listPath);
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.Move(temp, dest, overwrite: true);
    }

    /// <summary>An on-demand entry whose folder the game has not fetched yet.</summary>
    private static bool LeftToOnDemand(string dataPath, ResourceEntry entry) =>
        entry.OnDemand && !Directory.Exists(dataPath + entry.Folder);

    private static bool DigestMatches(string file, string md5) => SafeDigest(file) == md5;

    private static string? SafeDigest(string file)
    {
        try
        {
            return Util.md5file(file);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
