namespace Keyfall.Engine.Native;

/// <summary>An eventfd a reader thread polls next to its devices, so that stopping it needs no timeout.</summary>
internal sealed unsafe class WakeEvent : IDisposable
{
    private int fd;

    public WakeEvent()
    {
        fd = LibC.EventFd(0, LibC.NonBlock | LibC.CloseOnExec);
        if (fd < 0) throw new IOException("eventfd: " + LibC.Describe(LibC.LastError));
    }

    public int Fd => fd;

    public void Signal()
    {
        if (fd < 0) return;
        ulong one = 1;
        LibC.Write(fd, (byte*)&one, sizeof(ulong));
    }

    public void Dispose()
    {
        if (fd < 0) return;
        LibC.Close(fd);
        fd = -1;
    }
}
