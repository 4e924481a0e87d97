using System.Collections;
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.Web;
using Zorvane.Host.Config;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Update;

public partial class GameManager
{
    public const string VersionFile = "unity_version";
    private const string ExtractingText = "正在解压资源，该过程不会消耗流量";
    private const string ExtractedText = "解压完成，正在检查更新";
    private const string ExtractFailedText = "解压失败，请退出重试";
    private const string SameBuildText = "正在检查更新";

    /// <summary>On the phone at most this many packaged files are read at once.</summary>
    private const int MaxExtractInFlight = 50;

    /// <summary>Main-thread time one frame spends handing out copies; the frame rate holds while they run.</summary>
    private static readonly TimeSpan ExtractSliceBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>How far the hand-out may run ahead of the copies, in files and in bytes.</summary>
    private const int MaxCopiesInFlight = 256;
    private const long MaxCopyBytesInFlight = 64L << 20;

    // Outcome of the last extraction routine; read by the routine that waited for it.
    private bool m_extract_ok;

    /// <summary>
    /// Copies the packaged resources into the data folder unless it already holds a complete set
    /// made by this engine build. <paramref name="call_back"/>(done, message, fraction) hears the progress.
    /// </summary>
    public void CheckExtractResource(LuaFunction? call_back)
    {
        var dataPath = Util.DataPath;
        var filesPresent = Directory.Exists(dataPath) && File.Exists(dataPath + ResourceList.FileName);
        var versionFile = dataPath + VersionFile;
        var sameBuild = filesPresent && File.Exists(versionFile) && ReadText(versionFile) == Application.EngineVersion;
        try
        {
            DataFolder.Ensure(dataPath);
            DataFolder.WriteAtomic(versionFile, Encoding.UTF8.GetBytes(Application.EngineVersion));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("CheckExtractResource: cannot write the data folder: " + e.Message);
            NotifyFinal(call_back, false, ExtractFailedText, 1);
            return;
        }
        if (sameBuild)
        {
            NotifyFinal(call_back, true, SameBuildText, 1);
            return;
        }
        try
        {
            StartCoroutine(OnExtractResource(null, call_back));
        }
        catch (Exception e)
        {
            Debug.LogError("CheckExtractResource: " + e.Message);
            NotifyFinal(call_back, false, ExtractFailedText, 1);
        }
    }

    /// <summary>At start-up: copies the script bundles when the data folder has no list yet, then starts the scripts.</summary>
    [LuaHide]
    public IEnumerator CheckExtractLuaFiles()
    {
        var dataPath = Util.DataPath;
        if (!(Directory.Exists(dataPath) && File.Exists(dataPath + ResourceList.FileName)))
        {
            if (!DataFolder.Reset(dataPath))
                Debug.LogWarning("The data folder " + dataPath + " is not marked as Zorvane's; extracting over it without deleting anything");
            yield return OnExtractResource("lua", null);
            if (!m_extract_ok)
            {
                Debug.LogError("The packaged scripts could not be extracted; the scripts are not started");
                yield break;
            }
            // The full extraction the scripts ask for must still run.
            TryDelete(dataPath + ResourceList.FileName);
        }
        // The frames go on meanwhile; only the scripts wait for what they will talk to.
        while (HostSettings.ScriptsMayStart is { } mayStart && !mayStart())
            yield return null;
        OnResourceInited();
    }

    /// <summary>Starts the scripts ("Main.lua", then its "Main").</summary>
    [LuaHide]
    public void OnResourceInited()
    {
        var host = LuaManager;
        if (host is null)
        {
            Debug.LogError("OnResourceInited: there is no script host");
            return;
        }
        try
        {
            host.InitStart();
        }
        catch (LuaScriptException e)
        {
            Debug.LogError("Main.lua failed: " + e.Message + "\n" + e.LuaTraceback);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError("The scripts could not start: " + e.Message);
        }
    }

    /// <summary>
    /// Copies every packaged file whose list line starts with <paramref name="start_with"/> (all when
    /// null), then the list itself. Lines marked on demand name files the package does not hold: they
    /// are passed over. Any file that cannot be read or written fails the whole
    /// extraction: no list is written, so the next run extracts again.
    /// </summary>
    [LuaHide]
    public IEnumerator OnExtractResource(string? start_with, LuaFunction? call_back)
    {
        m_extract_ok = false;
        var dataPath = Util.DataPath;
        var resPath = Util.AppContentPath();
        extract_count = 0;
        extract_finished = 0;
        m_extract_failures = 0;
        DataFolder.Ensure(dataPath);
        TryDelete(dataPath + ResourceList.FileName);

        var listRequest = new WWW(FileUrl(Util.GetStreamingPath() + ResourceList.FileName));
        yield return listRequest;
        if (listRequest.Error is { } readError)
        {
            FailExtraction(call_back, "cannot read the packaged list: " + readError);
            yield break;
        }
        var listBytes = listRequest.Bytes;
        var text = listRequest.Text;
        listRequest.Dispose();
        if (ResourceList.Parse(text, out var listError) is null)
        {
            FailExtraction(call_back, "the packaged list is not valid: " + listError);
            yield break;
        }

        var android = Application.Platform == RuntimePlatform.Android;
        var lines = text.Split('\n');
        var N = (float)lines.Length;
        var cur_count = 0;
        var copies = new FileCopies();
        var slice = System.Diagnostics.Stopwatch.StartNew();
        foreach (var piece in lines)
        {
            if (piece.Length == 0)
                continue;
            if (start_with != null && !piece.StartsWith(start_with, StringComparison.Ordinal))
                continue;
            var fields = piece.Split('|');
            // Not in the package: fetched when the game first asks for its folder.
            if (ResourceList.IsOnDemand(fields))
                continue;
            var name = fields[0].Trim();
            string src, dst;
            long size;
            try
            {
                src = resPath + ConfusePath(name);
                dst = ResourceList.Inside(dataPath, name);
                size = long.Parse(fields[2].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                copies.Fail(name + ": " + e.Message);
                break;
            }
            cur_count++;
            if (android)
            {
                extract_count++;
                StartCoroutine(ExtractOneFile(FileUrl(src), dst));
                while (extract_count >= MaxExtractInFlight)
                {
                    Notify(call_back, false, ExtractingText, extract_finished / N);
                    yield return null;
                }
            }
            else
            {
                // The copies run on workers; this frame only announces and hands them out, for at
                // most its time slice, and never gets more than a bounded amount ahead of them.
                while (copies.Pending >= MaxCopiesInFlight || copies.PendingBytes >= MaxCopyBytesInFlight)
                {
                    if (copies.Failure is not null)
                        break;
                    if (slice.Elapsed > ExtractSliceBudget)
                    {
                        yield return null;
                        slice.Restart();
                    }
                    else
                    {
                        copies.WaitForOne(ExtractSliceBudget - slice.Elapsed);
                    }
                }
                if (copies.Failure is not null)
                    break;
                Notify(call_back, false, ExtractingText, cur_count / N);
                copies.Start(src, dst, size, name);
                if (slice.Elapsed > ExtractSliceBudget)
                {
                    yield return null;
                    slice.Restart();
                }
            }
        }
        copies.Complete();
        while (copies.Pending > 0)
        {
            yield return null;
        }
        if (copies.Failure is { } copyFailure)
        {
            FailExtraction(call_back, copyFailure);
            yield break;
        }
        while (extract_count > 0)
        {
            Notify(call_back, false, ExtractingText, extract_finished / N);
            yield return null;
        }
        if (m_extract_failures > 0)
        {
            FailExtraction(call_back, m_extract_failures + " packaged file(s) could not be copied");
            yield break;
        }

        try
        {
            DataFolder.WriteAtomic(dataPath + ResourceList.FileName, listBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailExtraction(call_back, "cannot write the list: " + e.Message);
            yield break;
        }
        if (android)
            yield return null;
        else
            yield return new WaitForEndOfFrame();
        m_extract_ok = true;
        NotifyFinal(call_back, true, ExtractedText, 1);
    }

    private int m_extract_failures;

    /// <summary>Copies one packaged file through a web request (the phone's package is not a plain folder).</summary>
    [LuaHide]
    public IEnumerator ExtractOneFile(string infile, string outfile)
    {
        var request = new WWW(infile);
        yield return request;
        if (request.Error is null)
        {
            try
            {
                File.WriteAllBytes(outfile, request.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("ExtractOneFile " + outfile + ": " + e.Message);
                m_extract_failures++;
            }
        }
        else
        {
            Debug.LogError("ExtractOneFile " + infile + ": " + request.Error);
            m_extract_failures++;
        }
        extract_count--;
        extract_finished++;
        request.Dispose();
    }

    private void FailExtraction(LuaFunction? call_back, string why)
    {
        Debug.LogError("Extraction failed: " + why);
        NotifyFinal(call_back, false, ExtractFailedText, 1);
    }

    /// <summary>A local path as a file:// URL the web requests accept.</summary>
    internal static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    private static string? ReadText(string file)
    {
        try
        {
            return File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Cannot delete " + file + ": " + e.Message);
        }
    }
}
