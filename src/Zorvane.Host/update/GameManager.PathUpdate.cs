using System.Collections;
using Zorvane.Engine;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Update;

public partial class GameManager
{
    /// <summary>True when the data folder lacks the folder of at least one prefix of the "|"-separated path set.</summary>
    public bool NeedUpdateSpecific(string specific_path)
    {
        var dataPath = Util.DataPath;
        foreach (var prefix in Prefixes(specific_path))
        {
            if (!Directory.Exists(dataPath + prefix))
                return true;
        }
        return false;
    }

    /// <summary>Bytes of every file of the local list under the path set's prefixes.</summary>
    public double GetAllDownloadedSize(string specific_path)
    {
        var paths = Prefixes(specific_path);
        var list = ResourceList.Load(Util.DataPath + ResourceList.FileName, out var error);
        if (list is null)
        {
            Debug.LogError("GetAllDownloadedSize: no usable local list: " + error);
            return 0;
        }
        double total = 0;
        foreach (var entry in list.Entries)
        {
            if (IsInPaths(paths, entry.Path))
                total += entry.Size;
        }
        return total;
    }

    /// <summary>
    /// Downloads every file of the local list under the path set's prefixes and puts them in
    /// place once all are verified. <paramref name="call_back"/>(downloaded, total) hears the
    /// progress; the final call is (total, total), or (-1, total) when a file failed.
    /// </summary>
    public void UpdateSpecificPath(string specific_path, LuaFunction? call_back) =>
        RunExclusive(() => OnUpdateSpecificPath(specific_path, call_back));

    /// <summary>True when <paramref name="file_name"/> starts with one of <paramref name="paths"/>; empty prefixes match nothing.</summary>
    public static bool IsInPaths(string[] paths, string file_name)
    {
        foreach (var p in paths)
        {
            if (p.Length > 0 && file_name.StartsWith(p, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    [LuaHide]
    public IEnumerator OnUpdateSpecificPath(string specific_path, LuaFunction? call_back)
    {
        downloading_files.Clear();
        max_download_size = 0;
        m_update_failed = false;
        m_update_failed_text = null;
        var url = GetUpdateUrl();
        var paths = Prefixes(specific_path);
        var dataPath = Util.DataPath;
        var list = ResourceList.Load(dataPath + ResourceList.FileName, out var error);
        if (list is null)
        {
            Debug.LogError("UpdateSpecificPath: no usable local list: " + error);
            NotifyFinal(call_back, -1.0, 0.0);
            yield break;
        }
        var entries = list.Entries.Where(e => IsInPaths(paths, e.Path)).ToList();
        double total = entries.Sum(e => (double)e.Size);

        var count = 0;
        foreach (var entry in entries)
        {
            // After a failure nothing new starts: the outcome is already known.
            if (m_update_failed)
                break;
            StartCoroutine(DownloadOneFile(url + entry.Path, entry.Path, dataPath + entry.Path, entry.Md5, entry.Size));
            count++;
            while (count >= MaxDownloadsInFlight && !m_update_failed)
            {
                Notify(call_back, GetDownloadedSize(), total);
                yield return null;
                count = NotFinishedCount();
            }
        }
        yield return null;
        yield return WaitForSpecificPath(total, call_back, entries);
    }

    /// <summary>Waits for the folder downloads; failure is looked at before success, and success needs every file verified.</summary>
    private IEnumerator WaitForSpecificPath(double total_file_size, LuaFunction? call_back, List<ResourceEntry> entries)
    {
        var dataPath = Util.DataPath;
        while (true)
        {
            if (m_update_failed)
            {
                downloading_files.Clear();
                NotifyFinal(call_back, -1.0, total_file_size);
                yield break;
            }
            if (NotFinishedCount() == 0)
            {
                downloading_files.Clear();
                try
                {
                    foreach (var entry in entries)
                        MoveIntoPlace(dataPath, entry.Path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError("UpdateSpecificPath: cannot put the files in place: " + e.Message);
                    NotifyFinal(call_back, -1.0, total_file_size);
                    yield break;
                }
                NotifyFinal(call_back, total_file_size, total_file_size);
                yield break;
            }
            var loaded = GetDownloadedSize();
            if (total_file_size > loaded)
                Notify(call_back, loaded, total_file_size);
            yield return null;
        }
    }

    private static string[] Prefixes(string? specific_path) =>
        (specific_path ?? "").Split('|').Where(p => p.Trim().Length > 0).ToArray();
}
