namespace Vantage.Desktop.Rendering;

/// <summary>Which faces of a mesh a shader leaves out.</summary>
public enum ShaderCull
{
    /// <summary>Both sides of every face are drawn.</summary>
    Off,
    /// <summary>Faces turned away from the camera are dropped (closed meshes only).</summary>
    Back,
}
