/*
 * Checks trigger reports and ray hits of box colliders. A Recorder sits on the object under test
 * and notes each call in order; the tests move objects, step the host so that overlaps are
 * evaluated, and compare the whole list. Positions changed between two steps count as one move, so
 * what matters is where things stand at each step.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Rendering;

public class TriggerTests
{
    private sealed class Recorder : SceneComponent, ITriggerHandler
    {
        public List<string> Calls { get; } = [];

        public void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);

        public void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
    }

    [Fact]
    public void ColliderEnteringAndLeavingATriggerIsReportedOnce()
    {
        using var host = new GameHost();
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        var recorder = zone.AddComponent<Recorder>();
        var ball = new SceneObject("Ball");
        // The ball starts clear of the zone. Being 0.5 wide, it spans 0.35 to 0.85 when moved to x
        // 0.6 and so overlaps; three frames there must still give a single enter.
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f));

        host.Step();
        ball.Transform.Position = new Vector3(0.6f, 0, 0);
        host.StepFrames(3);
        ball.Transform.Position = new Vector3(3, 0, 0);
        host.StepFrames(2);

        Assert.Equal(["enter Ball", "exit Ball"], recorder.Calls);
    }

    [Fact]
    public void EntersFireInColliderOrderAndExitsInTheOrderThePairsEntered()
    {
        using var host = new GameHost();
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        var recorder = zone.AddComponent<Recorder>();
        var balls = new[] { "A", "B", "C", "D" }.Select(name =>
        {
            var ball = new SceneObject(name);
            ball.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f));
            return ball;
        }).ToDictionary(b => b.Name);
        void Move(string names, float x)
        {
            foreach (var name in names)
                balls[name.ToString()].Transform.Position = new Vector3(x, 0, 0);
        }

        Move("ABCD", 5);
        host.Step();
        // The balls are moved in reverse, yet the enters come as A, B, C, the order in which the
        // colliders were created.
        Move("CBA", 0);
        host.Step();
        Move("A", 5);
        host.Step();
        // D enters where A's pair was dropped, then A comes back: the pairs now entered B, C, D, A.
        Move("D", 0);
        host.Step();
        Move("A", 0);
        host.Step();
        // All four leave in the same step, so the order of the exits comes from the pairs alone:
        // B, C, D, and A last because it re-entered last.
        Move("ABCD", 5);
        host.Step();

        Assert.Equal(["enter A", "enter B", "enter C", "exit A", "enter D", "enter A", "exit B", "exit C", "exit D", "exit A"],
            recorder.Calls);
    }

    [Fact]
    public void SolidBoxesReportNothingAndRaysHitTheNearFace()
    {
        using var host = new GameHost();
        var a = new SceneObject("A");
        var recorder = a.AddComponent<Recorder>();
        var box = a.AddComponent<BoxCollider>(b => b.Size = new Vector3(2));
        // B stands at the origin inside A, so the boxes do overlap; nothing is reported because
        // neither is a trigger.
        new SceneObject("B").AddComponent<BoxCollider>();
        host.StepFrames(2);
        Assert.Empty(recorder.Calls);

        // The box is 2 deep, so its near face lies at z -1, 9 units from the ray's start at z -10.
        // The second ray runs at x 3, beyond the side at x 1, and misses.
        Assert.True(box.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit, 100));
        Assert.Equal(9f, hit.Distance, 0.001f);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.False(box.Raycast(new Ray(new Vector3(3, 0, -10), Vector3.UnitZ), out _, 100));
    }
}
