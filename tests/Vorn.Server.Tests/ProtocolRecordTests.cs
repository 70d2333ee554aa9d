/*
 * Pins the JSON of the protocol's records to fixed text. Wire pairs each value with the string it
 * must produce; one test writes, reads and writes each pair again through ProtocolJson, then
 * compares the table with the records the assembly exports, so that none is left out. The other
 * tests hold the rules for reading numbers and names, and the server's assembly references. A
 * change to a record's names, order or null handling shows up here as a string that differs.
 */
using System.Text.Json;
using Vorn.Protocol;

namespace Vorn.Server.Tests;

/// <summary>Every record of the protocol, written and read back by the generated JSON, in the very form the released
/// game and the server already exchange.</summary>
public sealed class ProtocolRecordTests
{
    /// <summary>
    /// Has to stand above Wire: static fields are initialized in textual order, and Wire uses Entry
    /// both as a value and, through Json, as text. Placed below, it would still be null at that
    /// point.
    /// </summary>
    private static readonly EntryReply Entry = new(2, new string('a', 32), "Ann", 120, new string('b', 32));

    /// <summary>Each record with its wire form: names in camel case, absent values as the wire has them today.</summary>
    private static readonly (object value, string json)[] Wire =
    [
        (new RegisterReply("p1", "p1.secret", "PlayerP1"), """{"playerId":"p1","token":"p1.secret","name":"PlayerP1"}"""),
        (new PlayerReply("p1", "Ann"), """{"playerId":"p1","name":"Ann"}"""),
        (new NameRequest("Ann"), """{"name":"Ann"}"""),
        (new StartRequest(true), """{"daily":true}"""),
        (new StartReply("g1", 77, "2026-12-24", new DateTimeOffset(2026, 12, 25, 1, 0, 0, TimeSpan.Zero), "t.s"),
            """{"gameId":"g1","seed":77,"day":"2026-12-24","expires":"2026-12-25T01:00:00+00:00","ticket":"t.s"}"""),
        (new SubmitRequest("t.s", 59, "Vk9STg=="), """{"ticket":"t.s","score":59,"journal":"Vk9STg=="}"""),
        (Entry, """{"rank":2,"playerId":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","name":"Ann","score":120,"gameId":"bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"}"""),
        (Entry with { Assisted = true }, """{"rank":2,"playerId":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","name":"Ann","score":120,"gameId":"bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb","assisted":true}"""),
        (new SubmitReply("g1", 120, Entry, null), $$"""{"gameId":"g1","score":120,"allTime":{{Json(Entry)}},"daily":null}"""),
        (new BoardReply("daily-2026-12-24", [Entry, Entry]), $$"""{"board":"daily-2026-12-24","entries":[{{Json(Entry)}},{{Json(Entry)}}]}"""),
        (new HealthReply(true), """{"ok":true}"""),
        (new ParReply("2026-12-24", 4210, 10), """{"day":"2026-12-24","score":4210,"thinkMs":10}"""),
        (new ProblemReply("https://tools.ietf.org/html/rfc4918#section-11.2", "Unprocessable Entity", 422, "The replay scores 96, not 3000.", "score-mismatch"),
            """{"type":"https://tools.ietf.org/html/rfc4918#section-11.2","title":"Unprocessable Entity","status":422,"detail":"The replay scores 96, not 3000.","reason":"score-mismatch"}"""),
        (new WorkerCell(1, 0, "arrow", "red", 4, "up"), """{"x":1,"y":0,"type":"arrow","color":"red","value":4,"direction":"up"}"""),
        // The worker's two lines, as the game writes them.
        (WorkerAnswer.Replayed(true, 59, 8, 31, 4000, [new WorkerCell(0, 0, "number", "blue", 2, null)], 77),
            """{"result":"over","score":59,"value":8,"moves":31,"steps":4000,"cells":[{"x":0,"y":0,"type":"number","color":"blue","value":2,"direction":null}],"seed":77}"""),
        (WorkerAnswer.Refused("The replay is truncated."), """{"error":"The replay is truncated."}"""),
    ];

    [Fact]
    public void Every_record_is_written_in_its_wire_form_and_read_back_the_same()
    {
        foreach (var (value, json) in Wire)
        {
            // Looked up by the runtime type, as the table holds its values as plain objects.
            var info = ProtocolJson.Default.GetTypeInfo(value.GetType())!;
            Assert.Equal(json, JsonSerializer.Serialize(value, info));
            var read = JsonSerializer.Deserialize(json, info)!;
            // Compared as text, not as records: a record's equality compares a collection such as
            // the board's entries by reference, so a correct copy could count as different.
            Assert.Equal(json, JsonSerializer.Serialize(read, info));
        }

        // Every record of the protocol is in the table above.
        var records = typeof(ProtocolJson).Assembly.GetExportedTypes().Where(t => t.GetMethod("<Clone>$") is not null).Select(t => t.Name).Order();
        // Records are found by the clone method C# gives each record class. Distinct is needed
        // because a type may have several rows, as EntryReply has with and without its assisted
        // mark. A new exported record fails here until it gets a row.
        Assert.Equal(records, Wire.Select(w => w.value.GetType().Name).Distinct().Order());
    }

    /// <summary>
    /// 1e3 is the whole number 1000, yet its exponent form is refused along with the quoted and the
    /// fractional score.
    /// </summary>
    [Theory]
    [InlineData("""{"ticket":"t","score":"59","journal":"AA=="}""")]
    [InlineData("""{"ticket":"t","score":59.5,"journal":"AA=="}""")]
    [InlineData("""{"ticket":"t","score":1e3,"journal":"AA=="}""")]
    public void A_number_is_only_a_json_integer(string json) =>
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize(json, ProtocolJson.Default.SubmitRequest));

    /// <summary>
    /// This leniency is for reading only; the rows of Wire show that names are written in camel
    /// case.
    /// </summary>
    [Fact]
    public void Names_are_read_without_regard_to_case_as_the_released_game_sends_them() =>
        Assert.Equal(new SubmitRequest("t", 5, "AA=="), JsonSerializer.Deserialize("""{"Ticket":"t","SCORE":5,"journal":"AA=="}""", ProtocolJson.Default.SubmitRequest));

    /// <summary>
    /// Looks at the server assembly's direct references by simple name; what those assemblies refer
    /// to in turn is not followed.
    /// </summary>
    [Fact]
    public void The_server_runs_the_game_only_as_a_process_and_never_links_it()
    {
        var references = typeof(ServerHost).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Vorn", references);
        Assert.DoesNotContain("Vorn.Platform", references);
        Assert.Contains("Vorn.Protocol", references);
    }

    /// <summary>
    /// Gives the entry's text to the rows that nest it. Entry's own row spells that text out, so a
    /// change in the entry's form is still caught there.
    /// </summary>
    private static string Json(EntryReply e) => JsonSerializer.Serialize(e, ProtocolJson.Default.EntryReply);
}
