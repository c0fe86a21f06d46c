using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// A perspective camera looking along its object's +z with +y up. It draws into the device screen, or into
/// its <see cref="TargetTexture"/>. Screen points are in pixels of what it draws into, origin bottom-left,
/// z the distance in front of the camera along its forward axis. The conversions use exactly the matrices
/// the renderer draws with.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float? aspect;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth;
    /// <summary>Bit mask of the object layers this camera draws.</summary>
    public int CullingMask = ~0;
    public RenderTarget? TargetTexture;
    /// <summary>Normalised viewport rectangle (x, y, width, height) within what the camera draws into.</summary>
    public Vector4 Rect = new(0, 0, 1, 1);

    /// <summary>Width over height; follows the pixel size unless set.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f);
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    public int PixelWidth => Math.Max(1, (int)MathF.Round(Rect.Z * TargetWidth));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(Rect.W * TargetHeight));
    public int PixelX => (int)MathF.Round(Rect.X * TargetWidth);
    public int PixelY => (int)MathF.Round(Rect.Y * TargetHeight);

    /// <summary>The first enabled camera tagged "MainCamera" on an active object.</summary>
    public static Camera? Main
    {
        get
        {
            if (mainCache is { } cached && mainCacheFrame == Clock.FrameCount && cached.IsActiveAndEnabled
                && cached.Tag == MainCameraTag)
                return cached;
            mainCache = null;
            foreach (var o in Runtime.World.ActiveObjects())
                if (o.Tag == MainCameraTag && o.GetComponent<Camera>() is { Enabled: true } c) { mainCache = c; break; }
            mainCacheFrame = Clock.FrameCount;
            return mainCache;
        }
    }

    private static Camera? mainCache;
    private static int mainCacheFrame = -1;

    // A destroyed camera must not stay reachable through the cache: it would hold its whole scene, and
    // everything that scene drew with, past the release of unused assets.
    protected internal override void OnDestroyed()
    {
        if (mainCache == this) mainCache = null;
    }

    /// <summary>Every enabled camera on an active object, in drawing order.</summary>
    public static Camera[] AllCameras =>
        SceneObject.FindComponents<Camera>().Where(c => c.Enabled).OrderBy(c => c.Depth).ToArray();

    /// <summary>World to the GL eye space (which looks along −z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            world.Translation = Transform.Position;
            Matrix4x4.Invert(world, out var view);
            return view * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>GL clip-space projection for row vectors, depth −1 to 1.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * Rotations.Deg2Rad / 2f);
            float n = NearClipPlane, fa = FarClipPlane;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (n - fa), -1,
                0, 0, 2 * fa * n / (n - fa), 0);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(PixelX + v.X * PixelWidth, PixelY + v.Y * PixelHeight, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3((screen.X - PixelX) / PixelWidth, (screen.Y - PixelY) / PixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * Rotations.Deg2Rad / 2f);
        float z = viewport.Z;
        var local = new Vector3((viewport.X * 2 - 1) * z * tanHalf * Aspect, (viewport.Y * 2 - 1) * z * tanHalf, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = Transform.Position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }
}
