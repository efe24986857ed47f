using System.Numerics;

namespace Cubelore.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera on its node, looking along the node's +z. Screen space is the input
/// router's virtual screen: pixels from the top-left, y down.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    private float _fieldOfView = 30f;
    public float FieldOfView { get => _fieldOfView; set => SetShown(ref _fieldOfView, value); }
    private float _near = 0.3f;
    public float Near { get => _near; set => SetShown(ref _near, value); }
    private float _far = 100f;
    public float Far { get => _far; set => SetShown(ref _far, value); }
    private Color _background = Color.Hex("#20243A");
    public Color Background { get => _background; set => SetShown(ref _background, value); }

    public Vector2 ScreenSize => Scene.Input.ScreenSize;
    public float Aspect => ScreenSize.X / ScreenSize.Y;

    private float TanHalf => MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>World point to camera space (x right, y up, z forward).</summary>
    public Vector3 WorldToCamera(Vector3 world)
    {
        Matrix4x4.Invert(RigidWorld(), out var inv);
        return Vector3.Transform(world, inv);
    }

    private Matrix4x4 RigidWorld() =>
        Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);

    /// <summary>Viewport point: x, y in 0..1 from the bottom-left, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCamera(world);
        float z = c.Z <= 1e-5f ? 1e-5f : c.Z;
        float nx = c.X / (z * TanHalf * Aspect);
        float ny = c.Y / (z * TanHalf);
        return new Vector3((nx + 1) * 0.5f, (ny + 1) * 0.5f, c.Z);
    }

    /// <summary>Screen point (pixels, y down) with z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * ScreenSize.X, (1 - v.Y) * ScreenSize.Y, v.Z);
    }

    /// <summary>The world point at the given screen position and distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = screen.X / ScreenSize.X * 2 - 1;
        float ny = 1 - screen.Y / ScreenSize.Y * 2;
        var cam = new Vector3(nx * TanHalf * Aspect * screen.Z, ny * TanHalf * screen.Z, screen.Z);
        return Vector3.Transform(cam, RigidWorld());
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = Node.Position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    /// <summary>How many screen pixels one world unit spans at the given distance.</summary>
    public float PixelsPerUnitAt(float distance) => ScreenSize.Y / (2 * MathF.Max(distance, 1e-4f) * TanHalf);
}
