namespace Pindle.Platform.Scene;

/// <summary>A runtime field that a copy starts without (caches, handles): it keeps its initial value in the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
