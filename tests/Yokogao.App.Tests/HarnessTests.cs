/*
 * Checks how the test app reports an exception thrown by a behaviour. By default stepping the host
 * throws, with the behaviour, method and node in the message; after ExpectFailures the failure is
 * collected in app.Failures and the app keeps running.
 */
using Yokogao.Platform.Core;

namespace Yokogao.App.Tests;

public sealed class HarnessTests
{
    private sealed class ThrowsOnStart : Behaviour
    {
        protected override void Start() => throw new InvalidOperationException("start broke");
    }

    [Fact]
    public void A_behaviour_whose_start_throws_fails_the_test_naming_it_and_where_it_is()
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        app.Runtime.Find("Canvas")!.Scene.CreateNode("Broken").Add(new ThrowsOnStart());

        var failure = Assert.Throws<RuntimeFailureException>(() => app.Host.Step());

        Assert.Contains("ThrowsOnStart.Start on Broken", failure.Message);
        Assert.Equal("start broke", failure.InnerException!.Message);
        // The log is locked while it is enumerated, since a write during the search would break
        // the enumeration.
        lock (app.Log)
            Assert.Contains(app.Log, l => l.Contains("ERROR Runtime") && l.Contains("start broke"));
    }

    [Fact]
    public void A_test_that_expects_a_failure_records_it_and_goes_on()
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        app.ExpectFailures();
        app.Runtime.Find("Canvas")!.Scene.CreateNode("Broken").Add(new ThrowsOnStart());

        // Three frames, yet a single failure is expected below: a Start that threw is not run
        // again.
        app.Host.Step(3);
        app.TapObject("ConfigButton");

        Assert.Equal("ThrowsOnStart.Start on Broken", Assert.Single(app.Failures).Source);
        app.ArriveAt("Config");
    }
}
