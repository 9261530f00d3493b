using System.Globalization;
using Keyfall.Engine.Input.Midi;

namespace Keyfall.Engine.Tests.Input.Midi;

public class MidiStreamParserTests
{
    /// <summary>Bytes in, messages out ("903C64" each), and how many bytes or messages were thrown away. "|" starts a new stream.</summary>
    [Theory]
    [InlineData("90 3C 64 80 3C 40", "903C64 803C40", 0)]
    [InlineData("90 3C 64 3E 64 3C 00", "903C64 903E64 803C40", 0)] // running status; a silent note-on ends the note
    [InlineData("90 F8 3C FE 64", "F80000 FE0000 903C64", 0)] // real-time bytes inside a message
    [InlineData("90 3C 64 F8 3E 64", "903C64 F80000 903E64", 0)] // ... and between running-status messages
    [InlineData("F0 7E 7F 09 01 F7 90 3C 64", "903C64", 0)] // an exclusive dump is skipped
    [InlineData("F0 01 F8 02 F7", "F80000", 0)] // the clock still ticks inside one
    [InlineData("F0 01 02 90 3C 64", "903C64", 0)] // a status byte ends a dump without F7
    [InlineData("90 3C 64 F0 01 F7 3E 64", "903C64", 2)] // after a dump there is no running status
    [InlineData("90 3C 80 3C 40", "803C40", 1)] // a message cut short by the next status
    [InlineData("3C 64 90 3C 64", "903C64", 2)] // data before any status
    [InlineData("C0 05 06 D0 40", "C00500 C00600 D04000", 0)] // one data byte, running status
    [InlineData("90 3C 64 F3 01 3E 64", "903C64 F30100", 2)] // system common ends running status
    [InlineData("F2 10 20 F6", "F21020 F60000", 0)]
    [InlineData("F4 F9 FD F5 90 3C 64", "903C64", 0)] // undefined status and real-time bytes
    [InlineData("F7 3C", "", 1)] // a stray end of exclusive
    [InlineData("E0 00 40 A0 3C 10 B0 40 7F", "E00040 A03C10 B0407F", 0)]
    [InlineData("90 3C | 64 90 3E 64", "903E64", 2)] // a new stream forgets the half message and the running status
    public void Parses_a_byte_stream(string bytes, string expected, int discarded)
    {
        var parser = new MidiStreamParser();
        var got = new List<string>();
        foreach (var token in bytes.Split(' '))
        {
            if (token == "|")
            {
                parser.Reset();
                continue;
            }
            if (parser.Push(byte.Parse(token, NumberStyles.HexNumber, CultureInfo.InvariantCulture), out var m))
                got.Add($"{m.Status:X2}{m.Data1:X2}{m.Data2:X2}");
        }
        Assert.Equal(expected, string.Join(' ', got));
        Assert.Equal(discarded, parser.Discarded);
    }

    [Fact]
    public void A_whole_message_after_any_garbage_comes_out_whole()
    {
        // Whatever state garbage leaves the parser in, a complete message with its own status byte must come out
        // exactly as sent: no running status, half message or dump may leak into it.
        var random = new Random(22);
        var parser = new MidiStreamParser();
        var garbage = new byte[12];
        for (var round = 0; round < 5000; round++)
        {
            random.NextBytes(garbage);
            var length = random.Next(garbage.Length + 1);
            for (var i = 0; i < length; i++) parser.Push(garbage[i], out _);
            var sent = MidiMessage.NoteOn(random.Next(16), random.Next(128), 1 + random.Next(127));
            MidiMessage last = default;
            var count = 0;
            foreach (var b in new[] { sent.Status, sent.Data1, sent.Data2 })
                if (parser.Push(b, out var m))
                {
                    last = m;
                    count++;
                }
            Assert.Equal(1, count);
            Assert.Equal(sent, last);
        }
    }
}
