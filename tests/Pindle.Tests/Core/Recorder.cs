/*
 * Gives the scene tests two components to look at. One turns the hooks it receives, and the two
 * halves of its Wait routine, into "Id:what" lines, so a test can assert order by comparing lists.
 * The other holds object references, a list, an array and plain values, so a test can see what a
 * copy does with them.
 */
using System.Collections;
using Pindle.Platform.Routines;
using Pindle.Platform.Scene;

namespace Pindle.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Id = "r";
    public Action<Recorder>? OnTick;

    private void Note(string what) => Journal.Add($"{Id}:{what}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFixedStep() => Note("fixed");
    /// <summary>
    /// The line is written before the callback runs, so whatever the callback adds to the journal
    /// comes after "tick".
    /// </summary>
    protected internal override void OnFrameTick() { Note("tick"); OnTick?.Invoke(this); }
    protected internal override void OnLateFrameTick() => Note("late");
    protected internal override void OnDestroyed() => Note("destroyed");

    public IEnumerator Wait(object? wait, string label)
    {
        Note(label + "-start");
        yield return wait;
        Note(label + "-resumed");
    }
}

internal sealed class Holder : Component
{
    public SceneObject? Target;
    public Holder? Peer;
    public List<SceneObject> Items = new();
    public int[] Numbers = { 1, 2 };
    public string Label = "";
    [NotCopied] public int Cache = 7;
}
