using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vellio.Backend.Contracts;

/// <summary>The JSON settings both sides use: names as declared, enums as numbers.</summary>
public static class BackendJson
{
    /// <summary>Lenient reading of answers (a newer server may add members).</summary>
    public static readonly JsonSerializerOptions Options = Create(strict: false);

    /// <summary>Strict reading of requests: unknown members, wrong types and nulls where none is allowed fail.</summary>
    public static readonly JsonSerializerOptions Strict = Create(strict: true);

    private static JsonSerializerOptions Create(bool strict)
    {
        var o = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            NumberHandling = JsonNumberHandling.Strict,
            MaxDepth = 16,
            RespectNullableAnnotations = true,
        };
        if (strict) o.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}
