using System.Globalization;
using System.Text;

namespace Vorn.Protocol;

/// <summary>
/// What a replay worker reads on its standard input, once per journal: the journal's byte count in ASCII decimal, a
/// newline, and exactly that many bytes. It answers each with one <see cref="WorkerAnswer"/> line.
/// <para>To a worker that replays several journals at once (its answer to the first, empty request says how many:
/// <see cref="WorkerAnswer.Threads"/>), the count is followed by a space and the request's id, a decimal number the
/// sender picks, and the answer carrying that id may come before those of requests sent earlier. A request without an
/// id is answered once those before it are, and before any after it.</para>
/// </summary>
public static class WorkerRequest
{
    /// <summary>The longest count line a worker reads (the digits of the largest journal and a little slack).</summary>
    public const int MaxCountLength = 20;

    /// <summary>The line that comes before a journal's bytes.</summary>
    public static byte[] Header(int journalLength) => Encoding.ASCII.GetBytes(journalLength.ToString(CultureInfo.InvariantCulture) + "\n");

    /// <summary>The line that comes before a journal's bytes, with the id its answer carries.</summary>
    public static byte[] Header(int journalLength, long id) =>
        Encoding.ASCII.GetBytes(journalLength.ToString(CultureInfo.InvariantCulture) + " " + id.ToString(CultureInfo.InvariantCulture) + "\n");
}
