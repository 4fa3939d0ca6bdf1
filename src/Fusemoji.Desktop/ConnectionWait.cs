using System.Runtime.InteropServices;

namespace Fusemoji.Desktop;

/// <summary>Sleeps on a file descriptor (the X connection) until it has something to read or the time is up.</summary>
internal static unsafe class ConnectionWait
{
    private const short PollIn = 1;

    public static void Readable(int fd, double seconds)
    {
        var pfd = new PollFd { fd = fd, events = PollIn };
        var whole = Math.Floor(seconds);
        var timeout = new Timespec { tv_sec = (long)whole, tv_nsec = (long)((seconds - whole) * 1e9) };
        ppoll(&pfd, 1, &timeout, IntPtr.Zero);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events, revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long tv_sec, tv_nsec;
    }

    [DllImport("libc")] private static extern int ppoll(PollFd* fds, ulong count, Timespec* timeout, IntPtr signalMask);
}
