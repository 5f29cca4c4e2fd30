namespace Pindle.Platform.Render;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (the camera's clear colour, transparent allowed) and depth.</summary>
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras left.</summary>
    DepthOnly,
    /// <summary>Nothing: draws over colour and depth as they are.</summary>
    Nothing,
}
