using System.Numerics;

namespace Bowling.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Enabled, on an active object, and with something to draw.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh != null && Material != null;

    /// <summary>Scale, then rotation, then position, as the backend places the mesh.</summary>
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    internal override void OnEngineActivated() => RenderWorld.For(Runtime).Renderers.Add(this);
    internal override void OnEngineDeactivated() => RenderWorld.For(Runtime).Renderers.Remove(this);
}

/// <summary>Kinds of light.</summary>
public enum LightType { Directional, Point, Spot }

/// <summary>How a light casts shadows.</summary>
public enum LightShadows { None, Hard, Soft }

/// <summary>A light at its transform; directional and spot lights shine along the transform's +z.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    public Vector3 Direction => Transform.Forward;

    internal override void OnEngineActivated() => RenderWorld.For(Runtime).Lights.Add(this);
    internal override void OnEngineDeactivated() => RenderWorld.For(Runtime).Lights.Remove(this);
}
