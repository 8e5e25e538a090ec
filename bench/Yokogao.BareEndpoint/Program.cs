using System.Buffers;
using System.Text;

// The reference for the API's load runs: the same host as the API server (slim builder, no Server
// header, no logging), one POST route that reads the body and answers a fixed envelope of the
// size the login check answers. No database, no parsing: the ceiling of the HTTP stack alone.
//   dotnet Yokogao.BareEndpoint.dll --urls http://127.0.0.1:PORT
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
var app = builder.Build();
var body = Encoding.UTF8.GetBytes("""{"status":2000000,"member_id":1}""");
app.MapPost("/api/user/confirm", async context =>
{
    var buffer = ArrayPool<byte>.Shared.Rent(4096);
    try
    {
        while (await context.Request.Body.ReadAsync(buffer, context.RequestAborted) > 0)
        {
        }
    }
    finally
    {
        ArrayPool<byte>.Shared.Return(buffer);
    }
    context.Response.StatusCode = StatusCodes.Status200OK;
    context.Response.ContentType = "application/json; charset=utf-8";
    context.Response.ContentLength = body.Length;
    await context.Response.Body.WriteAsync(body, context.RequestAborted);
});
app.Lifetime.ApplicationStarted.Register(() => Console.WriteLine("Now listening on: " + string.Join(", ", app.Urls)));
await app.RunAsync();
