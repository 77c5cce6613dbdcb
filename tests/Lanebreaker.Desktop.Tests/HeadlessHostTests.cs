/*
 * Runs GameHost inside the test process instead of starting the program, so that each test can
 * pass in its own session factory. One factory adds a behaviour that throws, the other keeps hold
 * of the scene to read its clock after the run. Sharing a collection makes xunit run these tests
 * in turn with the others in it.
 */
using System.Text.Json;
using Lanebreaker.Engine;

namespace Lanebreaker.Desktop.Tests;

[Collection(InProcessScene.Name)]
public class HeadlessHostTests
{
    sealed class Faulty : Behaviour
    {
        protected override void Update()
        {
            // Throws on a single frame, which is why the report must hold exactly one exception.
            if (Scene.Time.FrameCount == 3) throw new InvalidOperationException("broken on purpose");
        }
    }

    [Fact]
    public void A_headless_run_that_saw_an_exception_writes_the_report_and_exits_1()
    {
        using var tmp = new TempDir();
        var options = CommandLine.Parse(["--headless", "--frames", "10", "--seed", "9", "--data-dir", tmp.File("data"), "--report", tmp.File("r.json")]).Options!;
        var output = new StringWriter();
        var host = new GameHost(options, output, setup =>
        {
            var session = GameSession.Create(setup);
            session.Scene.CreateObject("Faulty").AddBehaviour<Faulty>();
            return session;
        });

        Assert.Equal(1, host.Run());
        Assert.Contains("broken on purpose", output.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(tmp.File("r.json")));
        // All ten frames are counted although the third threw: an exception is recorded and play
        // goes on, and only the exit code turns to 1.
        Assert.Equal(10, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Contains("broken on purpose", Assert.Single(doc.RootElement.GetProperty("exceptions").EnumerateArray()).GetString());
    }

    [Fact]
    public void Headless_frames_are_exactly_a_45th_of_a_second()
    {
        using var tmp = new TempDir();
        var options = CommandLine.Parse(["--headless", "--frames", "90", "--data-dir", tmp.Path]).Options!;
        Scene? scene = null;
        var host = new GameHost(options, TextWriter.Null, setup => { var s = GameSession.Create(setup); scene = s.Scene; return s; });
        Assert.Equal(0, host.Run());
        Assert.Equal(90, scene!.Time.FrameCount);
        // 90 frames of 1/45 s make 2 s; comparing to five decimals leaves room for rounding in the
        // sum.
        Assert.Equal(2.0, scene.Time.UnscaledTime, 5);
        Assert.Equal(1f / 45f, scene.Time.UnscaledDeltaTime);
    }
}
