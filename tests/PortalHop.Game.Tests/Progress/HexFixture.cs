/*
 * Turns fixture text into bytes: Records splits it at the "##" lines and hands the lines between
 * them to ParseLine, which appends their bytes to the current record. Bytes joins the records into
 * the whole file, and Offsets adds up their lengths, so both follow from the same split and agree
 * on where a record starts.
 */
using System.Text;

namespace PortalHop.Game.Tests.Progress;

/// <summary>Reads the annotated hex of a hand-written save file fixture, record by record.</summary>
static class HexFixture
{
    public sealed record Record(string Label, byte[] Bytes);

    public static IReadOnlyList<Record> Records(string text)
    {
        var records = new List<Record>();
        string? label = null;
        var bytes = new List<byte>();
        foreach (var rawLine in text.Split('\n'))
        {
            string line = rawLine.Trim();
            if (line.StartsWith("##", StringComparison.Ordinal))
            {
                // A new label closes the record before it. At the first label there is none yet,
                // and any bytes read ahead of it are dropped by the Clear below.
                if (label != null)
                {
                    records.Add(new Record(label, bytes.ToArray()));
                }
                label = line[2..].Trim();
                bytes.Clear();
                continue;
            }
            ParseLine(line, bytes);
        }
        // The last record has no label after it to close it.
        if (label != null)
        {
            records.Add(new Record(label, bytes.ToArray()));
        }
        return records;
    }

    public static byte[] Bytes(string text) => Records(text).SelectMany(r => r.Bytes).ToArray();

    /// <summary>Offset of each record's first byte.</summary>
    public static int[] Offsets(string text)
    {
        var records = Records(text);
        var offsets = new int[records.Count];
        // The first offset stays 0, and text without records gives an empty array.
        for (int i = 1; i < records.Count; i++)
        {
            offsets[i] = offsets[i - 1] + records[i - 1].Bytes.Length;
        }
        return offsets;
    }

    static void ParseLine(string line, List<byte> bytes)
    {
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            // Only a "#" outside quotes is seen here, as quoted text is taken whole below.
            if (c == '#')
            {
                return;
            }
            if (char.IsWhiteSpace(c))
            {
                i++;
            }
            else if (c == '"')
            {
                int end = line.IndexOf('"', i + 1);
                bytes.AddRange(Encoding.UTF8.GetBytes(line[(i + 1)..end]));
                i = end + 1;
            }
            else
            {
                int end = i;
                while (end < line.Length && Uri.IsHexDigit(line[end]))
                {
                    end++;
                }
                // An empty group means a character that is neither hex, quote, space nor "#"; an
                // odd number of digits would leave half a byte.
                if (end == i || (end - i) % 2 != 0)
                {
                    throw new FormatException($"bad hex group in fixture line: {line}");
                }
                // Digits become bytes in the order written, so 02000000 gives 02 00 00 00 with no
                // swapping.
                bytes.AddRange(Convert.FromHexString(line[i..end]));
                i = end;
            }
        }
    }
}
