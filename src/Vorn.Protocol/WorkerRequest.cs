using System.Globalization;
using System.Text;

namespace Vorn.Protocol;

/// <summary>
/// What a replay worker reads on its standard input, once per journal: the journal's byte count in ASCII decimal, a
/// newline, and exactly that many bytes. It answers each with one <see cref="WorkerAnswer"/> line.
/// </summary>
public static class WorkerRequest
{
    /// <summary>The longest count line a worker reads (the digits of the largest journal and a little slack).</summary>
    public const int MaxCountLength = 20;

    /// <summary>The line that comes before a journal's bytes.</summary>
    public static byte[] Header(int journalLength) => Encoding.ASCII.GetBytes(journalLength.ToString(CultureInfo.InvariantCulture) + "\n");
}
