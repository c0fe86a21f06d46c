using System.Numerics;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.SceneTracking;

/// <summary>
/// How the camera picture fills the device screen: turned by <see cref="QuarterTurns"/> to stand upright,
/// scaled to cover the screen (aspect fill) and centred. The main camera gets the field of view and
/// aspect of the visible part of the picture, so that what it draws lines up with what the lens saw.
/// </summary>
public readonly record struct BackgroundLayout(
    float FieldOfView,
    float Aspect,
    float VisibleWidth,
    float VisibleHeight,
    Vector2 PlaneSizeAtUnitDistance,
    int QuarterTurns)
{
    /// <param name="quarterTurns">Clockwise quarter turns that show the picture upright (see <c>CameraDevice.DisplayQuarterTurns</c>).</param>
    public static BackgroundLayout Compute(int frameWidth, int frameHeight, CameraIntrinsics intrinsics, int quarterTurns,
        int screenWidth, int screenHeight)
    {
        quarterTurns = (quarterTurns % 4 + 4) % 4;
        bool turned = quarterTurns % 2 == 1;
        // The picture as the screen shows it.
        float w = turned ? frameHeight : frameWidth, h = turned ? frameWidth : frameHeight;
        float fx = turned ? intrinsics.Fy : intrinsics.Fx, fy = turned ? intrinsics.Fx : intrinsics.Fy;
        float scale = MathF.Max(screenWidth / w, screenHeight / h);
        float visibleWidth = screenWidth / scale, visibleHeight = screenHeight / scale;
        float fov = 2f * MathF.Atan(visibleHeight / 2f / fy) * Rotations.Rad2Deg;
        float aspect = visibleWidth / fx / (visibleHeight / fy);
        return new BackgroundLayout(fov, aspect, visibleWidth, visibleHeight,
            new Vector2(frameWidth / intrinsics.Fx, frameHeight / intrinsics.Fy), quarterTurns);
    }

    /// <summary>The background plane's rotation in the main camera: the picture's own axes are the lens's.</summary>
    public Quaternion PlaneRotation => Rotations.AngleAxis(-90f * QuarterTurns, Vector3.UnitZ);

    /// <summary>The main camera's rotation relative to the lens: the screen's axes in the lens's frame.</summary>
    public Quaternion DisplayRoll => RollFor(QuarterTurns);

    /// <summary>The main camera's rotation relative to a lens whose picture is shown turned <paramref name="quarterTurns"/>.</summary>
    public static Quaternion RollFor(int quarterTurns) => Rotations.AngleAxis(90f * quarterTurns, Vector3.UnitZ);
}
