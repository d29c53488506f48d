namespace Vornel.Platform;

/// <summary>
/// A view onto the world. Screen-space canvases use none: pointer events carry null cameras for them,
/// and the projection helpers take null to mean the canvas's own screen mapping.
/// </summary>
public sealed class Camera : Component
{
}
