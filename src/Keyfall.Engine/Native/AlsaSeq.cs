using System.Runtime.InteropServices;

namespace Keyfall.Engine.Native;

/// <summary>
/// The part of libasound's sequencer API that MIDI input needs: open a client, make a port others can write to,
/// walk the clients and ports, subscribe, and read events. Loaded by its versioned file name, which Debian's
/// libasound2 ships; a machine without it gets <see cref="DllNotFoundException"/> on the first call.
/// </summary>
internal static unsafe partial class AlsaSeq
{
    private const string Library = "libasound.so.2";

    public const int OpenInput = 2;
    public const int NonBlock = 1;

    public const int SystemClient = 0;
    public const int AnnouncePort = 1;

    public const uint CapRead = 1 << 0;
    public const uint CapWrite = 1 << 1;
    public const uint CapSubsRead = 1 << 5;
    public const uint CapSubsWrite = 1 << 6;
    public const uint CapNoExport = 1 << 7;

    public const uint TypeMidiGeneric = 1 << 1;
    public const uint TypeHardware = 1 << 16;
    public const uint TypeApplication = 1 << 20;

    public const int ENOENT = 2;
    public const int EAGAIN = 11;
    public const int EACCES = 13;
    public const int ENOSPC = 28;

    /// <summary>Silences ALSA's own messages on stderr for this thread; the calls' results say what went wrong.</summary>
    public static void SilenceThisThread() => snd_lib_error_set_local(&Ignore);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* format, nint args)
    {
    }

    public static string ErrorText(int err) => Marshal.PtrToStringUTF8(snd_strerror(err)) ?? ("error " + err);

    [LibraryImport(Library)]
    private static partial nint snd_lib_error_set_local(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, nint, void> handler);

    [LibraryImport(Library)]
    private static partial nint snd_strerror(int err);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_seq_open(out nint seq, string name, int streams, int mode);

    [LibraryImport(Library)]
    public static partial int snd_seq_close(nint seq);

    [LibraryImport(Library)]
    public static partial int snd_seq_client_id(nint seq);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_seq_set_client_name(nint seq, string name);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_seq_create_simple_port(nint seq, string name, uint caps, uint type);

    [LibraryImport(Library)]
    public static partial int snd_seq_connect_from(nint seq, int myPort, int sourceClient, int sourcePort);

    [LibraryImport(Library)]
    public static partial int snd_seq_poll_descriptors_count(nint seq, short events);

    [LibraryImport(Library)]
    public static partial int snd_seq_poll_descriptors(nint seq, LibC.PollFd* fds, uint space, short events);

    [LibraryImport(Library)]
    public static partial int snd_seq_event_input(nint seq, out AlsaSeqEvent* ev);

    [LibraryImport(Library)]
    public static partial int snd_seq_client_info_malloc(out nint info);

    [LibraryImport(Library)]
    public static partial void snd_seq_client_info_free(nint info);

    [LibraryImport(Library)]
    public static partial void snd_seq_client_info_set_client(nint info, int client);

    [LibraryImport(Library)]
    public static partial int snd_seq_client_info_get_client(nint info);

    [LibraryImport(Library)]
    public static partial nint snd_seq_client_info_get_name(nint info);

    [LibraryImport(Library)]
    public static partial int snd_seq_query_next_client(nint seq, nint info);

    [LibraryImport(Library)]
    public static partial int snd_seq_get_any_client_info(nint seq, int client, nint info);

    [LibraryImport(Library)]
    public static partial int snd_seq_port_info_malloc(out nint info);

    [LibraryImport(Library)]
    public static partial void snd_seq_port_info_free(nint info);

    [LibraryImport(Library)]
    public static partial void snd_seq_port_info_set_client(nint info, int client);

    [LibraryImport(Library)]
    public static partial void snd_seq_port_info_set_port(nint info, int port);

    [LibraryImport(Library)]
    public static partial int snd_seq_port_info_get_client(nint info);

    [LibraryImport(Library)]
    public static partial int snd_seq_port_info_get_port(nint info);

    [LibraryImport(Library)]
    public static partial nint snd_seq_port_info_get_name(nint info);

    [LibraryImport(Library)]
    public static partial uint snd_seq_port_info_get_capability(nint info);

    [LibraryImport(Library)]
    public static partial uint snd_seq_port_info_get_type(nint info);

    [LibraryImport(Library)]
    public static partial int snd_seq_query_next_port(nint seq, nint info);

    [LibraryImport(Library)]
    public static partial int snd_seq_get_any_port_info(nint seq, int client, int port, nint info);
}
