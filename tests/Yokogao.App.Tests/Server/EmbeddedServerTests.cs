using System.Net.Sockets;

namespace Yokogao.App.Tests.Server;

public sealed class EmbeddedServerTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void A_flood_of_connections_to_the_embedded_server_leaves_the_app_running_and_its_login_working(int width, int height)
    {
        using var app = new TestApp(width: width, height: height);
        var uri = new Uri(app.App.Services.ApiBaseUrl);
        var flood = new List<Socket>();
        try
        {
            // Twice the connections the server takes at once (1000), all idle.
            for (var i = 0; i < 2000; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                flood.Add(socket);
                try
                {
                    socket.Connect(uri.Host, uri.Port);
                }
                catch (SocketException)
                {
                    // The backlog is full: the server is turning them away.
                }
            }
        }
        finally
        {
            foreach (var socket in flood)
                socket.Dispose();
        }

        // The flood gone (once the server has seen the last of it go), the title's login reaches
        // the server and shows the member number.
        using var http = new HttpClient();
        for (var i = 0; i < 50; i++)
        {
            try
            {
                using var probe = new HttpRequestMessage(HttpMethod.Get, uri + "healthz");
                probe.Headers.ConnectionClose = true;
                if (http.Send(probe).IsSuccessStatusCode)
                    break;
            }
            catch (HttpRequestException)
            {
                Thread.Sleep(100);
            }
        }
        app.LoginAnswered();
        Assert.Equal("会員番号：000000001", app.TextOf("User_ID"));
        Assert.False(app.Shows("NETWORK_ERROR"));
        Assert.DoesNotContain(app.Log, l => l.Contains("rejected", StringComparison.Ordinal));
        app.ArriveAt("Menu");
    }
}
