using System.Text.Json;

namespace Yokogao.Api;

/// <summary>The string fields an app request may carry; absent keys stay null, other keys are ignored.</summary>
public sealed record ApiRequest(string? AccessCode, string? LoginId, string? Ver)
{
    /// <summary>
    /// Reads a request body; throws <see cref="BadRequestException"/> for anything but a JSON object
    /// of strings that are valid text (UTF-8 throughout, no lone surrogate, no NUL character).
    /// </summary>
    public static ApiRequest Parse(ReadOnlyMemory<byte> body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new BadRequestException("the body must be a JSON object");
            return new ApiRequest(Text(root, "access_code"), Text(root, "login_id"), Text(root, "ver"));
        }
        catch (JsonException)
        {
            throw new BadRequestException("the body is not JSON");
        }
    }

    private static string? Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new BadRequestException($"{name} must be a string");
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8, or an escaped surrogate without its pair.
            throw new BadRequestException($"{name} is not valid text");
        }
        if (text.Contains('\0'))
            throw new BadRequestException($"{name} is not valid text");
        return text;
    }
}
