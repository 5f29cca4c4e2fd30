namespace Pindle.Platform.Scene;

/// <summary>The component's frame tick also runs in a scene that is not playing (authoring tools).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunInAuthoringAttribute : Attribute { }
