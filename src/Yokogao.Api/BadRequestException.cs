namespace Yokogao.Api;

/// <summary>A request the server refuses with a 4xx code and a plain reason.</summary>
public sealed class BadRequestException(string reason, int statusCode = StatusCodes.Status400BadRequest) : Exception(reason)
{
    public int StatusCode { get; } = statusCode;
}
