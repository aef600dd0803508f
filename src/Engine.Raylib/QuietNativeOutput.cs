using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Sends the process's standard error to /dev/null while a native call runs. The sound system's C library
/// writes dozens of lines straight to the descriptor when there is no sound card; the host says it once itself.
/// </summary>
internal sealed partial class QuietNativeOutput : IDisposable
{
    private const int StdErr = 2;
    private readonly int saved = -1;

    public QuietNativeOutput()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS()) return;
        try
        {
            Console.Error.Flush();
            int devNull = Open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0) return;
            saved = Dup(StdErr);
            if (saved >= 0 && Dup2(devNull, StdErr) < 0) { Close(saved); saved = -1; }
            Close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        Dup2(saved, StdErr);
        Close(saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
