using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quellspire.Desktop.Platform;

/// <summary>
/// Ends a child process and every process it started. On Linux the tree is frozen first (SIGSTOP, so
/// nothing in it forks or exits and is re-parented while it is walked), found from /proc, then killed
/// whole; elsewhere the runtime's own tree kill.
/// </summary>
public static class ProcessTree
{
    private const int SIGKILL = 9, SIGSTOP = 19;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    public static void Kill(Process p)
    {
        int root;
        try
        {
            if (p.HasExited) return;
            root = p.Id;
        }
        catch (InvalidOperationException) { return; }
        if (OperatingSystem.IsLinux())
        {
            var tree = new HashSet<int> { root };
            SysKill(root, SIGSTOP);
            // Walk until no new descendant turns up: each one found is stopped before looking again.
            for (int pass = 0; pass < 8; pass++)
            {
                int before = tree.Count;
                foreach (var (pid, parent) in Parents())
                    if (tree.Contains(parent) && tree.Add(pid)) SysKill(pid, SIGSTOP);
                if (tree.Count == before) break;
            }
            foreach (var pid in tree) SysKill(pid, SIGKILL);
        }
        else
        {
            try { p.Kill(entireProcessTree: true); }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException or AggregateException) { }
        }
        try { p.WaitForExit(2000); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Every process's id and its parent's, from /proc.</summary>
    private static IEnumerable<(int pid, int parent)> Parents()
    {
        IEnumerable<string> dirs;
        try { dirs = Directory.EnumerateDirectories("/proc"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { yield break; }
        foreach (var dir in dirs)
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            // "pid (name) state ppid ...": the name may hold spaces and parentheses.
            int close = stat.LastIndexOf(')');
            if (close < 0) continue;
            var rest = stat[(close + 1)..].Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (rest.Length >= 2 && int.TryParse(rest[1], out int parent)) yield return (pid, parent);
        }
    }
}
