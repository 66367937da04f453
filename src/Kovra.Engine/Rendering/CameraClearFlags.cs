namespace Kovra.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky; with no sky picture in this engine it clears to the background colour, as SolidColor does.</summary>
    Skybox = 1,

    /// <summary>Colour and depth, to the camera's background colour.</summary>
    SolidColor = 2,

    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth = 3,

    /// <summary>Nothing: depth from earlier cameras still hides this camera's objects.</summary>
    Nothing = 4,
}
