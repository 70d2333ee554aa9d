/*
 * Edits the generated OpenAPI document in place, in one pass over shared parts and then calls.
 * TransformAsync first registers the bearer scheme and extends the shared problem schema, since
 * the calls refer to both by name. It then notes from the API descriptions which calls need a
 * signed-in player or take a body, and walks the document's operations with those two sets. For
 * each operation, Add puts in the refusals it lacks and Describe then words them, so the adding
 * has to come first. The static tables are only read, and nothing is kept between runs.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Vorn.Server.Hosting;

/// <summary>
/// Completes the OpenAPI document with what every call shares: the bearer scheme on the signed-in calls, the
/// refusal's shape (problem+json with its <c>reason</c>), and the refusals any call may meet besides its own (the rate
/// limits, headers too large, a store that does not answer; a body that is not JSON; a token that is not a player's).
/// </summary>
public sealed class OpenApiRefusals : IOpenApiDocumentTransformer
{
    /// <summary>
    /// The name the scheme is registered under and referred to by, so both uses must agree; the
    /// lowercase "bearer" below is the HTTP scheme itself.
    /// </summary>
    public const string Scheme = "Bearer";
    private const string Problem = "ProblemDetails";
    private const string ProblemJson = "application/problem+json";

    /// <summary>What a refusal of each status says, by the reasons it may carry.</summary>
    private static readonly Dictionary<string, string> Refusals = new()
    {
        ["400"] = "The request is malformed: bad-request, bad-json, missing-field, bad-journal, bad-name, bad-count or bad-span.",
        ["401"] = "No token, or not a player's: bad-token.",
        ["403"] = "Not yours, or not yet: not-your-ticket, or replay-not-yet (Retry-After says when).",
        ["404"] = "No such thing: not-found, no-such-game, no-such-board or not-on-board.",
        ["409"] = "Already there: already-ranked, daily-already-ranked, duplicate-game or name-taken.",
        ["413"] = "Too large: body-too-large or journal-too-large.",
        ["415"] = "The body is not application/json: not-json.",
        ["422"] = "The game cannot be ranked: bad-ticket, ticket-expired, wrong-game-version, journal-refused, journal-too-costly, wrong-seed, not-over, score-mismatch or hint-in-daily.",
        ["429"] = "Too many: rate-limited (this address or player), verification-budget or replay-in-progress (a game sent); send again after Retry-After.",
        ["431"] = "The request's headers are too large or too many: headers-too-large.",
        ["503"] = "Not now: store-unavailable, busy, replay-failed, try-again or par-not-yet; send again after Retry-After.",
    };

    /// <summary>Calls that answer while the process runs, whatever the store does.</summary>
    private static readonly HashSet<string> Live = ["/v1/health", "/v1/health/live"];

    public Task TransformAsync(OpenApiDocument document, OpenApiDocumentTransformerContext context, CancellationToken cancel)
    {
        document.Components ??= new OpenApiComponents();
        document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        // Set by index, so an entry already under this name is replaced while other schemes stay.
        document.Components.SecuritySchemes[Scheme] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "The token given at registration: 'Authorization: Bearer TOKEN'. Send it only over https (or to this machine).",
        };
        document.Components.Schemas ??= new Dictionary<string, IOpenApiSchema>();
        // Only a concrete schema can be edited; when the entry is absent or is a reference, this
        // step is skipped.
        if (document.Components.Schemas.TryGetValue(Problem, out var found) && found is OpenApiSchema problem)
        {
            problem.Properties ??= new Dictionary<string, IOpenApiSchema>();
            // The final reasons are sorted ordinally, so the text does not depend on the order in
            // which the collection yields them.
            problem.Properties["reason"] = new OpenApiSchema
            {
                Type = JsonSchemaType.String,
                Description = "Why, for programs (Reasons in Vorn.Protocol). A game refused with one of the final reasons (" +
                              string.Join(", ", Protocol.Reasons.Final.Order(StringComparer.Ordinal)) + ") can never be ranked; any other refusal is worth sending again later.",
            };
            problem.Required ??= new HashSet<string>();
            problem.Required.Add("reason");
            problem.Required.Add("status");
        }

        // Keyed by method and path, because the authorization metadata and parameter sources are
        // read from the descriptions, while the responses to change hang on the document's
        // operations.
        var signedIn = new HashSet<(string, string)>();
        var withBody = new HashSet<(string, string)>();
        foreach (var description in context.DescriptionGroups.SelectMany(g => g.Items))
        {
            // Brought to the form of the document's paths, which start with a slash: "v1/health"
            // becomes "/v1/health". Without it the lookups below would find nothing.
            var key = (description.HttpMethod ?? "", "/" + (description.RelativePath ?? "").TrimStart('/'));
            if (description.ActionDescriptor.EndpointMetadata.OfType<IAuthorizeData>().Any())
            {
                signedIn.Add(key);
            }

            if (description.ParameterDescriptions.Any(p => p.Source == Microsoft.AspNetCore.Mvc.ModelBinding.BindingSource.Body))
            {
                withBody.Add(key);
            }
        }

        foreach (var (path, item) in document.Paths)
        {
            foreach (var (method, operation) in item.Operations ?? [])
            {
                var key = (method.Method, path);
                operation.Responses ??= new OpenApiResponses();
                if (signedIn.Contains(key))
                {
                    // Replaces any security the operation had. The inner list is empty because a
                    // bearer token of this kind names no scopes.
                    operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(Scheme, document)] = [] }];
                    Add(document, operation, 401);
                }

                if (withBody.Contains(key))
                {
                    Add(document, operation, 400);
                    Add(document, operation, 413);
                    Add(document, operation, 415);
                }

                Add(document, operation, 429);
                Add(document, operation, 431);
                // Matched by the exact path; a 503 that such a call declares itself is still kept
                // and described.
                if (!Live.Contains(path))
                {
                    Add(document, operation, 503);
                }

                // Describe changes only the response objects, not this dictionary; calling Add
                // inside the loop would break the enumeration.
                foreach (var (status, response) in operation.Responses)
                {
                    // "200" fails on its first digit and "default" on its length; a refusal
                    // declared without a problem+json body keeps its own wording.
                    if (status.Length == 3 && status[0] is '4' or '5' && response is OpenApiResponse refusal && refusal.Content?.ContainsKey(ProblemJson) == true)
                    {
                        Describe(refusal, status);
                    }
                }
            }
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// Leaves a status the call already declares untouched. A new response gets no description
    /// here, which is what makes Describe fill it in. The caller must have set Responses.
    /// </summary>
    private static void Add(OpenApiDocument document, OpenApiOperation operation, int status)
    {
        var key = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (operation.Responses!.ContainsKey(key))
        {
            return;
        }

        operation.Responses[key] = new OpenApiResponse
        {
            Content = new Dictionary<string, OpenApiMediaType> { [ProblemJson] = new() { Schema = new OpenApiSchemaReference(Problem, document) } },
        };
    }

    /// <summary>A refusal's description by its reasons, when the call gave none of its own, and the Retry-After of 429
    /// and 503.</summary>
    private static void Describe(OpenApiResponse refusal, string status)
    {
        // The standard phrase counts as no description: a 404 saying just "Not Found" gets the
        // table's sentence, while a call's own wording stays. A status outside the table, such as
        // 500, gets the general sentence.
        if (string.IsNullOrEmpty(refusal.Description) || refusal.Description == Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(int.Parse(status, System.Globalization.CultureInfo.InvariantCulture)))
        {
            refusal.Description = Refusals.GetValueOrDefault(status, "A refusal: problem+json with a reason.");
        }

        // Done even when the call's own description was kept; a Retry-After header already
        // declared is replaced.
        if (status is "429" or "503")
        {
            refusal.Headers ??= new Dictionary<string, IOpenApiHeader>();
            refusal.Headers["Retry-After"] = new OpenApiHeader
            {
                Description = "Seconds to wait before sending again.",
                Schema = new OpenApiSchema { Type = JsonSchemaType.Integer },
            };
        }
    }
}
