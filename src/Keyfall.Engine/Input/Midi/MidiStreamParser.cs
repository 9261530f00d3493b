namespace Keyfall.Engine.Input.Midi;

/// <summary>
/// Turns a raw MIDI byte stream (a device node, a FIFO, a file) into messages, one byte at a time and without
/// allocating. Channel messages may use running status; real-time bytes (clock, start, stop, active sensing,
/// reset) may come anywhere, even inside another message, and complete on their own without disturbing it;
/// system exclusive dumps are skipped up to their end (or the next status byte); system common messages cancel
/// running status. Data bytes that belong to no message, and messages cut short by a new status byte, are
/// dropped and counted in <see cref="Discarded"/>.
/// </summary>
public sealed class MidiStreamParser
{
    private byte status;
    private byte data1;
    private int have;
    private int need;
    private bool inSysex;
    private bool incomplete;

    /// <summary>Stray data bytes and truncated messages dropped so far.</summary>
    public long Discarded { get; private set; }

    /// <summary>Forgets any message in progress and the running status (a new stream begins).</summary>
    public void Reset()
    {
        if (incomplete) Discarded++;
        status = 0;
        have = 0;
        need = 0;
        inSysex = false;
        incomplete = false;
    }

    /// <summary>Feeds one byte; true when it completes a message, given in <paramref name="message"/>.</summary>
    public bool Push(byte b, out MidiMessage message)
    {
        message = default;
        if (b >= 0xF8)
        {
            // 0xF9 and 0xFD are undefined real-time bytes: nothing to report, nothing to disturb.
            if (b is 0xF9 or 0xFD) return false;
            message = new MidiMessage(b, 0, 0);
            return true;
        }
        if (b >= 0x80) return Status(b, out message);
        if (inSysex) return false;
        if (status == 0)
        {
            Discarded++;
            return false;
        }
        if (have == 0)
        {
            data1 = b;
            have = 1;
            incomplete = true;
            if (need == 1) return Complete(0, out message);
            return false;
        }
        return Complete(b, out message);
    }

    private bool Status(byte b, out MidiMessage message)
    {
        message = default;
        if (incomplete) Discarded++;
        incomplete = false;
        inSysex = false;
        have = 0;
        if (b < 0xF0)
        {
            status = b;
            need = (b & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;
            incomplete = true;
            return false;
        }
        // System messages end running status.
        status = 0;
        switch (b)
        {
            case 0xF0:
                inSysex = true;
                return false;
            case 0xF1 or 0xF3:
                status = b;
                need = 1;
                incomplete = true;
                return false;
            case 0xF2:
                status = b;
                need = 2;
                incomplete = true;
                return false;
            case 0xF6:
                message = new MidiMessage(b, 0, 0);
                return true;
            default:
                // 0xF7 (end of an exclusive dump, or a stray one) and the undefined 0xF4 and 0xF5.
                return false;
        }
    }

    private bool Complete(byte data2, out MidiMessage message)
    {
        message = MidiMessage.From(status, data1, data2);
        have = 0;
        incomplete = false;
        // Running status is for channel messages only.
        if (status >= 0xF0) status = 0;
        return true;
    }
}
