using System.Runtime.CompilerServices;

namespace Ascent.TestSupport;

internal static class ScratchCache
{
    // Compiled into every test project. The game keeps rendered sounds in the user's cache folder, shared by every
    // data folder. Tests, and the games they start as child processes, keep theirs in a scratch folder of this test
    // run instead, gone at its end.
    [ModuleInitializer]
    internal static void Use()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"ascent-test-cache-{Environment.ProcessId}");
        Environment.SetEnvironmentVariable("ASCENT_CACHE_DIR", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover scratch folder under the temporary files harms nobody.
            }
        };
    }
}
