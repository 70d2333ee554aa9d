/*
 * Compares the served OpenAPI document with the server that serves it. The test starts a server on
 * a sqlite store, checks the shared bearer scheme and problem schema, then walks each path and
 * method: it checks the described refusals and sends the same call without a token to see whether
 * the answer is 401. The calls come from the document itself, so a new endpoint is covered without
 * a new case here. The server is disposed at the end of the test method, before Dispose lets go of
 * the store.
 */
using System.Net;
using System.Text.Json;

namespace Vorn.Server.Tests;

/// <summary>The OpenAPI document describes every call as the server answers it: the health calls, the bearer scheme on
/// exactly the calls that refuse a missing token, the refusal's shape with its reason, and the refusals every call
/// may meet.</summary>
public sealed class OpenApiTests : IDisposable
{
    private readonly StoreUnderTest store = StoreUnderTest.Create("sqlite");

    public void Dispose() => store.Dispose();

    [Fact]
    public async Task The_document_holds_every_call_its_scheme_and_its_refusals()
    {
        await using var server = await RunningServer.StartAsync(store.Args(), new ScriptedVerifier());
        var document = await RunningServer.JsonAsync(await server.Http.GetAsync("/openapi/v1.json"));
        var components = document.GetProperty("components");
        var scheme = components.GetProperty("securitySchemes").GetProperty("Bearer");
        Assert.Equal("http", scheme.GetProperty("type").GetString());
        Assert.Equal("bearer", scheme.GetProperty("scheme").GetString());
        var problem = components.GetProperty("schemas").GetProperty("ProblemDetails");
        Assert.Equal("string", problem.GetProperty("properties").GetProperty("reason").GetProperty("type").GetString());
        // A property can be described and still be optional, so the list of required names is
        // checked too.
        Assert.Contains("reason", problem.GetProperty("required").EnumerateArray().Select(e => e.GetString()));

        var paths = document.GetProperty("paths");
        var ready = paths.GetProperty("/v1/health/ready").GetProperty("get").GetProperty("responses");
        Assert.True(ready.TryGetProperty("200", out _) && ready.TryGetProperty("503", out _), "readiness answers 200 or 503");
        Assert.True(paths.TryGetProperty("/v1/health/live", out _), "liveness is described");

        var operations = 0;
        foreach (var path in paths.EnumerateObject())
        {
            foreach (var operation in path.Value.EnumerateObject())
            {
                operations++;
                var what = operation.Name.ToUpperInvariant() + " " + path.Name;
                var responses = operation.Value.GetProperty("responses");
                Assert.True(responses.TryGetProperty("429", out _), what + " names the rate limit");
                Assert.True(responses.TryGetProperty("431", out _), what + " names headers too large");
                // The pattern takes both names before the || applies, so only /v1/health and
                // /v1/health/live may leave out 503.
                Assert.True(path.Name is "/v1/health" or "/v1/health/live" || responses.TryGetProperty("503", out _), what + " names a store that does not answer");
                foreach (var response in responses.EnumerateObject().Where(r => r.Name[0] is '4' or '5'))
                {
                    // Readiness uses 503 as one of its own answers, so that response is held
                    // neither to the problem schema nor to Retry-After.
                    if (path.Name == "/v1/health/ready" && response.Name == "503")
                    {
                        continue;
                    }

                    var schema = response.Value.GetProperty("content").GetProperty("application/problem+json").GetProperty("schema");
                    Assert.True(schema.GetProperty("$ref").GetString() == "#/components/schemas/ProblemDetails", what + " " + response.Name);
                    Assert.False(string.IsNullOrEmpty(response.Value.GetProperty("description").GetString()), what + " " + response.Name);
                    Assert.True(response.Name is not ("429" or "503") || response.Value.GetProperty("headers").TryGetProperty("Retry-After", out _), what + " " + response.Name + " names Retry-After");
                }

                // The scheme is on exactly the calls that refuse a request without a token.
                var url = path.Name.Replace("{gameId}", new string('a', 32), StringComparison.Ordinal).Replace("{playerId}", new string('b', 32), StringComparison.Ordinal)
                    .Replace("{board}", "all", StringComparison.Ordinal).Replace("{day}", "2020-01-01", StringComparison.Ordinal);
                // Sent with no token and no body, so a signed call has to refuse the missing token
                // before it complains about the body; a 400 here would fail the comparison below.
                // A path parameter other than the four replaced above would go out literally, in
                // its braces.
                using var reply = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(operation.Name.ToUpperInvariant()), url));
                // A missing security entry and an empty one both count as unsigned.
                var signed = operation.Value.TryGetProperty("security", out var security) && security.GetArrayLength() > 0;
                Assert.True(signed == (reply.StatusCode == HttpStatusCode.Unauthorized), $"{what}: security {signed}, answered {(int)reply.StatusCode} without a token");
                Assert.True(!signed || responses.TryGetProperty("401", out _), what + " names 401");
            }
        }

        // Keeps the loop from passing on an empty or shrunken document; it is a lower bound, so
        // added calls need no change here.
        Assert.True(operations >= 14, "every call is described");
    }
}
