/*
 * Tests that a playing clip calls the methods its events name, with the argument each event
 * carries, again on each loop.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Headless;

namespace Engine.Tests.Animation;

public sealed class EventTarget : Behaviour
{
    public readonly List<string> Log = new();
    public void Hit(int value) => Log.Add($"int {value}");
    public void Say(string value) => Log.Add($"text {value}");
}

public class AnimationEventTests
{
    [Fact]
    public void EventsOfThePlayingClipCallTheirMethodWithTheirArgumentOncePerLoop()
    {
        var runner = new HeadlessRunner(stepSeconds: 0.1);
        var clip = new AnimationClip("Swing", 1f);
        clip.AddEvent(new AnimationEvent(0.25f, "Hit") { IntParameter = 7 });
        clip.AddEvent(new AnimationEvent(0.55f, "Say") { StringParameter = "go" });
        var go = new GameObject("Hero", typeof(Animator), typeof(EventTarget));
        go.GetComponent<Animator>()!.Controller = new AnimatorController("C", [clip]) { Layers = [new AnimatorControllerLayer("Base", ["Swing"])] };
        go.GetComponent<Animator>()!.Play("Swing", 0, 0);

        // Fifteen steps of 0.1 s play 1.5 s of a clip 1 s long: "Hit" comes at 0.25, "Say" at 0.55
        // and "Hit" again at 1.25, while the second "Say", due at 1.55, stays out of reach.
        runner.RunFrames(15);

        Assert.Equal(["int 7", "text go", "int 7"], go.GetComponent<EventTarget>()!.Log);
    }
}
