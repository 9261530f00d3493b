using System.Runtime.InteropServices;
using Keyfall.Engine.Native;

namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// One client of the ALSA sequencer, opened for input without blocking: walks the ports other clients offer
/// for reading, and says plainly why it cannot be opened (no sequencer device, no permission, no library).
/// </summary>
internal sealed unsafe class AlsaSequencer : IDisposable
{
    public const string ClientName = "Keyfall";

    /// <summary>The kernel's loop-back client: it forwards what others send it, no keyboard of its own.</summary>
    public const string LoopBackClient = "Midi Through";

    private nint seq;

    private AlsaSequencer(nint seq)
    {
        this.seq = seq;
        Client = AlsaSeq.snd_seq_client_id(seq);
    }

    public nint Handle => seq;
    public int Client { get; }

    /// <summary>Opens a client named "Keyfall"; null with the reason when there is no sequencer to open.</summary>
    public static AlsaSequencer? Open(out string? problem)
    {
        try
        {
            AlsaSeq.SilenceThisThread();
            var err = AlsaSeq.snd_seq_open(out var handle, "default", AlsaSeq.OpenInput, AlsaSeq.NonBlock);
            if (err < 0)
            {
                problem = Explain(err);
                return null;
            }
            AlsaSeq.snd_seq_set_client_name(handle, ClientName);
            problem = null;
            return new AlsaSequencer(handle);
        }
        catch (DllNotFoundException)
        {
            problem = "the ALSA library (libasound.so.2) is not installed";
            return null;
        }
        catch (EntryPointNotFoundException e)
        {
            problem = "the ALSA library is too old: " + e.Message;
            return null;
        }
    }

    public static string Explain(int err) => -err switch
    {
        AlsaSeq.ENOENT => "no sequencer device (/dev/snd/seq does not exist)",
        AlsaSeq.EACCES => "no permission to open the sequencer device /dev/snd/seq (is this user in the audio group?)",
        _ => "the sequencer cannot be opened: " + AlsaSeq.ErrorText(err),
    };

    /// <summary>Every port another client offers for reading, in client and port order.</summary>
    public List<MidiPortInfo> InputPorts()
    {
        var found = new List<MidiPortInfo>();
        AlsaSeq.snd_seq_client_info_malloc(out var client);
        AlsaSeq.snd_seq_port_info_malloc(out var port);
        try
        {
            AlsaSeq.snd_seq_client_info_set_client(client, -1);
            while (AlsaSeq.snd_seq_query_next_client(seq, client) >= 0)
            {
                var id = AlsaSeq.snd_seq_client_info_get_client(client);
                AlsaSeq.snd_seq_port_info_set_client(port, id);
                AlsaSeq.snd_seq_port_info_set_port(port, -1);
                while (AlsaSeq.snd_seq_query_next_port(seq, port) >= 0)
                    if (Describe(client, port) is { } info) found.Add(info);
            }
        }
        finally
        {
            AlsaSeq.snd_seq_port_info_free(port);
            AlsaSeq.snd_seq_client_info_free(client);
        }
        return found;
    }

    /// <summary>The port at an address if another client offers it for reading, else null.</summary>
    public MidiPortInfo? Port(int clientId, int portId)
    {
        AlsaSeq.snd_seq_client_info_malloc(out var client);
        AlsaSeq.snd_seq_port_info_malloc(out var port);
        try
        {
            if (AlsaSeq.snd_seq_get_any_client_info(seq, clientId, client) < 0) return null;
            if (AlsaSeq.snd_seq_get_any_port_info(seq, clientId, portId, port) < 0) return null;
            return Describe(client, port);
        }
        finally
        {
            AlsaSeq.snd_seq_port_info_free(port);
            AlsaSeq.snd_seq_client_info_free(client);
        }
    }

    private MidiPortInfo? Describe(nint client, nint port)
    {
        var clientId = AlsaSeq.snd_seq_port_info_get_client(port);
        if (clientId == AlsaSeq.SystemClient || clientId == Client) return null;
        var caps = AlsaSeq.snd_seq_port_info_get_capability(port);
        const uint readable = AlsaSeq.CapRead | AlsaSeq.CapSubsRead;
        if ((caps & readable) != readable || (caps & AlsaSeq.CapNoExport) != 0) return null;
        var clientName = Marshal.PtrToStringUTF8(AlsaSeq.snd_seq_client_info_get_name(client)) ?? "";
        var portName = Marshal.PtrToStringUTF8(AlsaSeq.snd_seq_port_info_get_name(port)) ?? "";
        var name = portName.StartsWith(clientName, StringComparison.Ordinal) || clientName.Length == 0 ? portName : $"{clientName}: {portName}";
        var address = $"{clientId}:{AlsaSeq.snd_seq_port_info_get_port(port)}";
        return new MidiPortInfo(MidiPortKind.SequencerPort, address, name, LoopBack: clientName == LoopBackClient);
    }

    public void Dispose()
    {
        if (seq == 0) return;
        AlsaSeq.snd_seq_close(seq);
        seq = 0;
    }
}
