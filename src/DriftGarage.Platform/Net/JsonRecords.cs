using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace DriftGarage.Platform.Net;

/// <summary>
/// Reads JSON text into plain records by field name. Names match exactly, letter case included;
/// keys a record does not know are skipped, so one text can be read into several records.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 32,
    };

    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? record, [NotNullWhen(false)] out string? error)
        where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return false;
        }

        try
        {
            record = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }

        if (record is null)
        {
            error = "the text holds null, not an object";
            return false;
        }

        error = null;
        return true;
    }
}
