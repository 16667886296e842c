using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Ascent.Platform;

/// <summary>Facts about the installation and the machine, and the hooks that leave the game (browser, quit).</summary>
public sealed class AppInfo
{
    public const string DefaultPackageId = "com.ascent.tower";

    private string? _deviceId;

    public AppInfo(string dataDir)
    {
        DataDir = dataDir;
        Version = ProgramVersion;
    }

    /// <summary>The version the program was built as ("0.1.0"), without the build's source stamp.</summary>
    public static string ProgramVersion { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? typeof(AppInfo).Assembly.GetName().Version?.ToString() ?? "0.0.0";

    /// <summary>The persistent data directory (saves, settings, caches, the log).</summary>
    public string DataDir { get; }

    public string Version { get; }

    public string PackageId { get; init; } = DefaultPackageId;

    public string DeviceModel { get; init; } = $"Desktop {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";

    /// <summary>
    /// Opens an address in the system browser: true when it was handed over, false when it could not be (no
    /// opener on the machine, or one that refused at once). Replaced in tests and headless runs.
    /// </summary>
    public Func<string, bool> OpenUrlHandler { get; set; } = DefaultOpenUrl;

    /// <summary>The addresses asked for so far (the headless host only records them).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>The file of the installation's id in the data directory, kept by the save store.</summary>
    public const string DeviceIdFile = "device-id";

    /// <summary>
    /// A stable id for this installation, made once and kept in the data directory through the save store (written
    /// whole, a broken file moved aside, never silently replaced). An id from before, kept as bare text, carries on.
    /// </summary>
    public string DeviceUniqueId
    {
        get
        {
            // Worked out once, by whichever thread asks first (the window's session asks on its worker).
            lock (_deviceIdGate) return _deviceId ??= ReadOrMakeDeviceId();
        }
    }

    private readonly object _deviceIdGate = new();

    private string ReadOrMakeDeviceId()
    {
        var store = new Saves.SaveFileStore(DataDir);
        if (LegacyDeviceId(store) is { } kept)
        {
            // Rewritten in the store's form with the same id (the store would take bare text for a broken file and
            // move it aside). A failure is only logged: the id is good for this run and the old file still holds it.
            if (store.Delete(DeviceIdFile)) store.Write("id", kept, DeviceIdFile);
            return kept;
        }
        if (store.TryRead<string>("id", DeviceIdFile, out var id))
        {
            if (Guid.TryParse(id, out _)) return id;
            store.SetAside(DeviceIdFile, $"'{(id.Length > 40 ? id[..40] + "…" : id)}' is not a device id");
        }
        id = Guid.NewGuid().ToString("N");
        if (!store.Write("id", id, DeviceIdFile)) Log.Warning($"the device id cannot be kept in {store.FullPath(DeviceIdFile)}; this run uses a new one");
        return id;
    }

    /// <summary>The id of an older installation, which kept it as the bare text of the file; null otherwise.</summary>
    private static string? LegacyDeviceId(Saves.SaveFileStore store)
    {
        var full = store.FullPath(DeviceIdFile);
        try
        {
            if (!File.Exists(full) || new FileInfo(full).Length > 64) return null;
            var text = File.ReadAllText(full).Trim();
            return Guid.TryParse(text, out _) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Opens an http or https address in the browser; false when it is no such address or the browser could not be reached.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"refusing to open '{url}': only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        return OpenUrlHandler(uri.AbsoluteUri);
    }

    /// <summary>How long the opener may take to say it found no browser, before it counts as having handed the page on.</summary>
    private const int OpenerVerdictMs = 500;

    private static bool DefaultOpenUrl(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            // The address is one argument, never parsed by a shell.
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // An opener that finds no browser says so at once; one that found it returns, or stays with the browser.
            // (Explorer answers 1 even when it worked.)
            if (!OperatingSystem.IsWindows() && p.WaitForExit(OpenerVerdictMs) && p.ExitCode != 0)
            {
                Log.Warning($"cannot open {url}: {opener} answered {p.ExitCode}");
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"cannot open {url}: {opener}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The data directory by the platform's convention: ASCENT_DATA_DIR, else $XDG_DATA_HOME/Ascent, else
    /// ~/.local/share/Ascent.
    /// </summary>
    public static string DefaultDataDir()
    {
        var overrideDir = Environment.GetEnvironmentVariable("ASCENT_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "Ascent");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Ascent");
    }

    /// <summary>Why the data directory cannot be written, when that was found at start; null when it is fine.</summary>
    public string? WriteProblem { get; private set; }

    public bool EnsureWritable(out string? problem)
    {
        try
        {
            Directory.CreateDirectory(DataDir);
            var probe = Path.Combine(DataDir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data directory {DataDir} cannot be written ({e.Message}); saves and settings will not be kept";
            WriteProblem = problem;
            return false;
        }
    }

    /// <summary>
    /// The cache folder, shared by every data folder of the user on this machine (rendered sounds live there, so a
    /// new data folder starts warm): ASCENT_CACHE_DIR, else $XDG_CACHE_HOME/Ascent, else ~/.cache/Ascent; null when
    /// there is no home to put it in. What is kept there can always be made again.
    /// </summary>
    public static string? DefaultCacheDir()
    {
        var overrideDir = Environment.GetEnvironmentVariable("ASCENT_CACHE_DIR");
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // The XDG rules ignore a relative path: it would land wherever the game happened to be started.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Ascent");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "Ascent");
    }

    /// <summary>A throwaway data directory for tests.</summary>
    public static AppInfo ForTests()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ascent-tests", Guid.NewGuid().ToString("N"));
        return new AppInfo(dir) { OpenUrlHandler = _ => true };
    }
}
